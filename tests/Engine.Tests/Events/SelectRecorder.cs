/*
 * Appends one "name.event" entry to Trace for each selection callback; a test can assign several
 * recorders the same list, so that the entries also show the order of events across objects.
 */
using Engine.Events;

namespace Engine.Tests.Events;

/// <summary>A selectable control: records its select, deselect and selected-update events.</summary>
public sealed class SelectRecorder : Behaviour, ISelectable, ISelectHandler, IDeselectHandler, IUpdateSelectedHandler
{
    public bool IsInteractable { get; set; } = true;

    public List<string> Trace { get; set; } = [];

    public void OnSelect(BaseEventData eventData) => Trace.Add($"{Name}.Select");

    public void OnDeselect(BaseEventData eventData) => Trace.Add($"{Name}.Deselect");

    public void OnUpdateSelected(BaseEventData eventData) => Trace.Add($"{Name}.UpdateSelected");
}
