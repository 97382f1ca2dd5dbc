using Engine.Events;

namespace Engine.Tests.Events;

/// <summary>Records every pointer, drag and scroll event it receives as "name.Event" into <see cref="Trace"/>.</summary>
public sealed class EventRecorder : Behaviour,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler
{
    public List<string> Trace { get; set; } = [];

    /// <summary>Pointer data of the last pointer event, copied at the time.</summary>
    public List<(string Event, int ClickCount, bool Dragging, string? Press)> Details { get; } = [];

    public void OnPointerEnter(PointerEventData eventData) => Record("Enter", eventData);

    public void OnPointerExit(PointerEventData eventData) => Record("Exit", eventData);

    public void OnPointerDown(PointerEventData eventData) => Record("Down", eventData);

    public void OnPointerUp(PointerEventData eventData) => Record("Up", eventData);

    public void OnPointerClick(PointerEventData eventData) => Record("Click", eventData);

    public void OnBeginDrag(PointerEventData eventData) => Record("BeginDrag", eventData);

    public void OnDrag(PointerEventData eventData) => Record("Drag", eventData);

    public void OnEndDrag(PointerEventData eventData) => Record("EndDrag", eventData);

    public void OnDrop(PointerEventData eventData) => Record("Drop", eventData);

    public void OnScroll(PointerEventData eventData) => Record("Scroll", eventData);

    private void Record(string e, PointerEventData data)
    {
        Trace.Add($"{Name}.{e}");
        Details.Add((e, data.ClickCount, data.Dragging, data.PointerPress?.Name));
    }
}
