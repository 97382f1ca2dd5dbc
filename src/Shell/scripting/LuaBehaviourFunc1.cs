using Platform.Scripting;

/// <summary>A script method of a component's script object that takes self and one value.</summary>
public delegate void LuaBehaviourFunc1(ScriptObject luaObj, object? par);
