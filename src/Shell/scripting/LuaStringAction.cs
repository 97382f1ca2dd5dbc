namespace Tarn.Lua;

/// <summary>A script function taking one text.</summary>
public delegate void LuaStringAction(string? str);
