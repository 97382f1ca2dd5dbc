namespace Engine.Events;

/// <summary>The object stopped being the selected one.</summary>
public interface IDeselectHandler : IEventHandler
{
    void OnDeselect(BaseEventData eventData);
}
