using System.Collections;

namespace Tarn.Lua;

/// <summary>The build questions the scripts ask (fixed answers), and small array and text helpers.</summary>
public static partial class LuaCallHostFunctions
{
    public static bool IsResourceClient() => false;

    public static bool IsEngineEditor() => false;

    public static bool IsEngineWindows() => false;

    public static bool IsEngineAndroid() => true;

    public static bool IsEngineIphone() => false;

    public static bool IsSelectServer() => false;

    public static bool IsMiniBuild() => false;

    /// <summary>No file dialog in the game: always the empty text.</summary>
    public static string OpenFilePanel(string title, string directory, string extension) => string.Empty;

    public static string OpenFilePanelWithFilters(string title, string directory, string[] filters) => string.Empty;

    public static byte[] NewByteArray(int length) => new byte[length];

    public static int[] NewIntArray(int length) => new int[length];

    /// <summary>The value under <paramref name="key"/>, or none.</summary>
    public static object? TryGetValue(Hashtable? table, object? key) =>
        table is not null && key is not null && table.ContainsKey(key) ? table[key] : null;

    /// <summary>The text without its first UTF-16 unit.</summary>
    public static string FixString(string str)
    {
        ArgumentException.ThrowIfNullOrEmpty(str);
        return str[1..];
    }

    /// <summary>The 1-based position of the first occurrence, or -1 (also for an empty text on either side).</summary>
    public static int StringFind(string? strSoruce, string? strFind) =>
        string.IsNullOrEmpty(strSoruce) || string.IsNullOrEmpty(strFind) ? -1 : Position(strSoruce.IndexOf(strFind, StringComparison.Ordinal));

    public static string StringSub(string strSource, string strKey, string strNew)
    {
        ArgumentNullException.ThrowIfNull(strSource);
        return string.IsNullOrEmpty(strKey) ? strSource : strSource.Replace(strKey, strNew ?? string.Empty, StringComparison.Ordinal);
    }

    private static int Position(int index) => index < 0 ? -1 : index + 1;
}
