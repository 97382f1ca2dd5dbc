namespace Engine.Events;

/// <summary>The object became the selected one.</summary>
public interface ISelectHandler : IEventHandler
{
    void OnSelect(BaseEventData eventData);
}
