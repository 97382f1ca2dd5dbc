using Engine;
using Engine.Events;

/// <summary>
/// Turns the pointer events of an interface element into script callbacks, and reports a long press. While
/// disabled (<see cref="Enable"/> false) its relays call no callback; the press is still tracked.
/// </summary>
public sealed class EventTriggerListener : Behaviour,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    ISelectHandler, IUpdateSelectedHandler
{
    public VoidDelegate? onClick;
    public VoidDelegate? onDown;
    public VoidDelegate? onEnter;
    public VoidDelegate? onExit;
    public VoidDelegate? onUp;
    public VoidDelegate? onSelect;
    public VoidDelegate? onUpdateSelect;
    public VoidDelegate? onPressed;
    public float durationThreshold = 0.4f;
    public bool isPointerDown;
    public bool longPressTriggered;
    public float timePressStarted;
    public bool m_Enabled = true;

    /// <summary>The relay on the object, added when there is none.</summary>
    public static EventTriggerListener Get(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetComponent<EventTriggerListener>() ?? go.AddComponent<EventTriggerListener>();
    }

    public void Enable(bool enable) => m_Enabled = enable;

    public void OnPointerEnter(PointerEventData eventData) => Relay(onEnter, eventData);

    public void OnPointerExit(PointerEventData eventData)
    {
        isPointerDown = false;
        Relay(onExit, eventData);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        timePressStarted = Time.TimeSinceStart;
        isPointerDown = true;
        longPressTriggered = false;
        Relay(onDown, eventData);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        isPointerDown = false;
        Relay(onUp, eventData);
    }

    public void OnPointerClick(PointerEventData eventData) => Relay(onClick, eventData);

    public void OnSelect(BaseEventData eventData) => Relay(onSelect, eventData);

    public void OnUpdateSelected(BaseEventData eventData) => Relay(onUpdateSelect, eventData);

    protected override void Update()
    {
        // The long press is reported whether or not the relays are enabled.
        if (isPointerDown && !longPressTriggered && onPressed is { } pressed && Time.TimeSinceStart - timePressStarted > durationThreshold)
        {
            longPressTriggered = true;
            pressed(SceneObject, null!);
        }
    }

    private void Relay(VoidDelegate? callback, BaseEventData eventData)
    {
        if (m_Enabled && callback is not null)
        {
            callback(SceneObject, eventData);
        }
    }
}
