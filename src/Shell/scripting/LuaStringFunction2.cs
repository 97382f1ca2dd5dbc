namespace Tarn.Lua;

/// <summary>A script function from text to text.</summary>
public delegate string? LuaStringFunction2(string? str);
