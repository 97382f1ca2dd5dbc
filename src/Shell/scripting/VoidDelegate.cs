using Engine;
using Engine.Events;

/// <summary>The callback of pointer and drag relays: the scene object the event reached and the event's data.</summary>
public delegate void VoidDelegate(SceneObject go, BaseEventData eventData);
