namespace Engine.Events;

/// <summary>A drag ended over the object (the nearest handler up the hierarchy gets it).</summary>
public interface IDropHandler : IEventHandler
{
    void OnDrop(PointerEventData eventData);
}
