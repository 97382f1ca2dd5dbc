namespace Engine.Events;

/// <summary>The wheel turned over the object (the nearest handler up the hierarchy gets it).</summary>
public interface IScrollHandler : IEventHandler
{
    void OnScroll(PointerEventData eventData);
}
