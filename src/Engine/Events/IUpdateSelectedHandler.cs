namespace Engine.Events;

/// <summary>Once a frame while the object is selected.</summary>
public interface IUpdateSelectedHandler : IEventHandler
{
    void OnUpdateSelected(BaseEventData eventData);
}
