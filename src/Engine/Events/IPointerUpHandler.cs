namespace Engine.Events;

/// <summary>The button that went down over the object came up, wherever the pointer is.</summary>
public interface IPointerUpHandler : IEventHandler
{
    void OnPointerUp(PointerEventData eventData);
}
