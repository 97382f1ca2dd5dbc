namespace Tarn.Lua;

/// <summary>A script function that takes one server message, passed as a Lua string of exactly its bytes.</summary>
public delegate void DispatchServerMsg(byte[] buffer);
