namespace Tarn.Lua;

/// <summary>A script function without arguments or result.</summary>
public delegate void LuaFunction();
