namespace Tarn.Lua;

/// <summary>A script function without arguments that gives a truth value.</summary>
public delegate bool LuaBoolFunction();
