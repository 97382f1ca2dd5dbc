namespace Tarn.Lua;

/// <summary>A script function without arguments that gives a text.</summary>
public delegate string? LuaStringFunction();
