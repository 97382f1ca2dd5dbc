namespace Tarn.Lua;

/// <summary>A script function taking one object and giving nothing.</summary>
public delegate void LuaAction(object? obj);
