using Engine.Events;

namespace Engine.Tests.Events;

/// <summary>Handles only down and up, like a button inside a scrolling list.</summary>
public sealed class PressRecorder : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public List<string> Trace { get; set; } = [];

    public void OnPointerDown(PointerEventData eventData) => Trace.Add($"{Name}.Down");

    public void OnPointerUp(PointerEventData eventData) => Trace.Add($"{Name}.Up");
}
