namespace Engine.Events;

/// <summary>
/// A control that takes the selection when it is pressed (a toggle, an input field, a button). Objects
/// that only listen for select events are selected only when code selects them.
/// </summary>
public interface ISelectable
{
    /// <summary>False: presses pass it by (and clear the selection).</summary>
    bool IsInteractable { get; set; }
}
