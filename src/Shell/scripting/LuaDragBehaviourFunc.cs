using Engine.Events;
using Platform.Scripting;

/// <summary>A script method of a component's script object that takes self and the pointer's event data.</summary>
public delegate void LuaDragBehaviourFunc(ScriptObject luaObj, PointerEventData eventData);
