namespace Engine.Events;

/// <summary>A button went down over the object (the nearest handler up the hierarchy gets it).</summary>
public interface IPointerDownHandler : IEventHandler
{
    void OnPointerDown(PointerEventData eventData);
}
