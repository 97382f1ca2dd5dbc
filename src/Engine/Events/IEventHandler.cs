namespace Engine.Events;

/// <summary>Marks the handler interfaces that the event system delivers to.</summary>
public interface IEventHandler
{
}
