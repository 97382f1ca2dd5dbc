using Platform.Scripting;

/// <summary>A script method of a component's script object that takes only the object itself (self).</summary>
public delegate void LuaBehaviourFunc(ScriptObject luaObj);
