using Engine.Events;

namespace Engine.Tests.Events;

/// <summary>Listens for selection without being a control.</summary>
public sealed class SelectListener : Behaviour, ISelectHandler
{
    public List<string> Trace { get; set; } = [];

    public void OnSelect(BaseEventData eventData) => Trace.Add($"{Name}.Select");
}
