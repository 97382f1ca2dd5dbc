using Platform.Scripting;

/// <summary>A script method of a component's script object that takes self and an array of values.</summary>
public delegate void LuaBehaviourFunc2(ScriptObject luaObj, object?[] pars);
