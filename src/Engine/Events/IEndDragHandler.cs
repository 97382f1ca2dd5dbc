namespace Engine.Events;

/// <summary>The button of a drag came up.</summary>
public interface IEndDragHandler : IEventHandler
{
    void OnEndDrag(PointerEventData eventData);
}
