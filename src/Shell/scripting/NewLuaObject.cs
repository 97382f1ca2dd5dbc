using Platform.Scripting;

namespace Tarn.Lua;

/// <summary>
/// The scripts' constructor: a new instance of the script class <paramref name="classname"/>, the arguments
/// passed one by one. The caller owns the returned reference and disposes it when done.
/// </summary>
public delegate ScriptObject? NewLuaObject(string classname, params object?[] pars);
