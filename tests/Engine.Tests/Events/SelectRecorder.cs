using Engine.Events;

namespace Engine.Tests.Events;

/// <summary>A selectable: records its select, deselect and selected-update events.</summary>
public sealed class SelectRecorder : Behaviour, ISelectHandler, IDeselectHandler, IUpdateSelectedHandler
{
    public List<string> Trace { get; set; } = [];

    public void OnSelect(BaseEventData eventData) => Trace.Add($"{Name}.Select");

    public void OnDeselect(BaseEventData eventData) => Trace.Add($"{Name}.Deselect");

    public void OnUpdateSelected(BaseEventData eventData) => Trace.Add($"{Name}.UpdateSelected");
}
