namespace Engine.Events;

/// <summary>The button went down and up over the same object without starting a drag.</summary>
public interface IPointerClickHandler : IEventHandler
{
    void OnPointerClick(PointerEventData eventData);
}
