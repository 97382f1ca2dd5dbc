namespace Tarn.Lua;

/// <summary>The data package's files and the script package's descriptor files, through the script host.</summary>
public static partial class LuaCallHostFunctions
{
    /// <summary>Opens (or reopens) the data package; a missing or damaged package is an error to the script.</summary>
    public static void LoadConfigBinFile() => LuaManager.Instance.LoadConfigBinFile();

    /// <summary>The data file of that name, or nothing.</summary>
    public static byte[]? LoadConfigFile(string filename) => LuaManager.Instance.LoadConfigFile(filename);

    /// <summary>The current language's variant of a data file, else the plain one, or nothing.</summary>
    public static byte[]? LoadLanguageConfigFile(string filename) => LuaManager.Instance.LoadLanguageConfigFile(filename);

    /// <summary>A protocol-buffers descriptor file of the script package, or nothing.</summary>
    public static byte[]? LoadPbFile(string path) => LuaManager.Instance.LoadPbFile(path);
}
