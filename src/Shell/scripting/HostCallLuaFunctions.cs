using Platform.Scripting;

namespace Tarn.Lua;

/// <summary>
/// The script globals the shell calls, bound once the main module has run. An entry is empty when the
/// scripts do not define its global, and every entry is emptied when the virtual machine goes, so nothing
/// can call into a disposed machine. The <c>Call…</c> forms call through an entry; an empty entry does
/// nothing and gives null (or the empty text). Main thread only.
/// </summary>
public static class HostCallLuaFunctions
{
    public static NewLuaObject? NewLuaObject { get; internal set; }

    public static DispatchServerMsg? DispatchServerMsg { get; internal set; }

    public static LuaStringFunction2? GetLanguage { get; internal set; }

    public static LuaStringFunction? GetGatewayUrl { get; internal set; }

    public static LuaStringFunction? GetGatewayUrl2 { get; internal set; }

    public static LuaStringFunction2? GetGatewayStr { get; internal set; }

    public static LuaStringAction? NativeCallback { get; internal set; }

    public static LuaFunction? StartBGM { get; internal set; }

    public static LuaAction? LoadResourceFinished { get; internal set; }

    public static LuaAction? DownloadFileFinished { get; internal set; }

    /// <summary>The delegate types of the entries.</summary>
    internal static readonly IReadOnlyList<Type> BoundDelegateTypes =
    [
        typeof(NewLuaObject), typeof(DispatchServerMsg), typeof(LuaStringFunction2), typeof(LuaStringFunction),
        typeof(LuaStringAction), typeof(LuaFunction), typeof(LuaAction),
    ];

    /// <summary>Binds every entry from the machine's globals; a global that is missing or not a function leaves its entry empty.</summary>
    public static void Init(ScriptVm luaenv)
    {
        ArgumentNullException.ThrowIfNull(luaenv);
        NewLuaObject = luaenv.GetDelegate<NewLuaObject>("NewLuaObject");
        DispatchServerMsg = luaenv.GetDelegate<DispatchServerMsg>("DispatchServerMsg");
        GetLanguage = luaenv.GetDelegate<LuaStringFunction2>("GetLanguage");
        GetGatewayUrl = luaenv.GetDelegate<LuaStringFunction>("GetGatewayUrl");
        GetGatewayUrl2 = luaenv.GetDelegate<LuaStringFunction>("GetGatewayUrl2");
        GetGatewayStr = luaenv.GetDelegate<LuaStringFunction2>("GetGatewayStr");
        NativeCallback = luaenv.GetDelegate<LuaStringAction>("NativeCallback");
        StartBGM = luaenv.GetDelegate<LuaFunction>("StartBGM");
        LoadResourceFinished = luaenv.GetDelegate<LuaAction>("LoadResourceFinished");
        DownloadFileFinished = luaenv.GetDelegate<LuaAction>("DownloadFileFinished");
    }

    /// <summary>Empties every entry.</summary>
    public static void Clear()
    {
        NewLuaObject = null;
        DispatchServerMsg = null;
        GetLanguage = null;
        GetGatewayUrl = null;
        GetGatewayUrl2 = null;
        GetGatewayStr = null;
        NativeCallback = null;
        StartBGM = null;
        LoadResourceFinished = null;
        DownloadFileFinished = null;
    }

    /// <summary>True when no entry is bound.</summary>
    public static bool IsEmpty =>
        NewLuaObject is null && DispatchServerMsg is null && GetLanguage is null && GetGatewayUrl is null
        && GetGatewayUrl2 is null && GetGatewayStr is null && NativeCallback is null && StartBGM is null
        && LoadResourceFinished is null && DownloadFileFinished is null;

    public static ScriptObject? CallNewLuaObject(string classname, params object?[] pars) => NewLuaObject?.Invoke(classname, pars);

    public static void CallDispatchServerMsg(byte[] buffer) => DispatchServerMsg?.Invoke(buffer);

    /// <summary>The scripts' text for a key; the empty text when the entry is empty or the script gives none.</summary>
    public static string CallGetLanguage(string key) => GetLanguage?.Invoke(key) ?? string.Empty;

    public static string CallGetGatewayUrl() => GetGatewayUrl?.Invoke() ?? string.Empty;

    public static string CallGetGatewayUrl2() => GetGatewayUrl2?.Invoke() ?? string.Empty;

    public static string CallGetGatewayStr(string str) => GetGatewayStr?.Invoke(str) ?? string.Empty;

    public static void CallNativeCallback(string str) => NativeCallback?.Invoke(str);

    public static void CallStartBGM() => StartBGM?.Invoke();

    public static void CallLoadResourceFinished(object? obj) => LoadResourceFinished?.Invoke(obj);

    public static void CallDownloadFileFinished(object? obj) => DownloadFileFinished?.Invoke(obj);
}
