using System.Numerics;
using Engine.Core;
using Engine.Input;

namespace Engine.Events;

/// <summary>
/// Turns the loop's input into interface events. The loop runs it once a frame, before Update, when it
/// has an input source. Each frame: the selected object gets its update event; then, for the left, right
/// and middle mouse buttons in turn, the frame's presses and releases are handled in the order they came
/// (down, up, click, drop, end of a drag; two clicks within a frame are two clicks), the pointer's hover is updated (enter and exit, with the left button's data) and drags move;
/// then the wheel scrolls. Handlers are looked up on the hit object and its parents
/// (<see cref="EventDispatcher"/>); what is hit comes from the raycasters, the interface's first.
/// </summary>
public sealed class EventSystem
{
    [ProcessWide("a fixed table, never written")]
    private static readonly MouseButton[] s_buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];
    private readonly PointerEventData[] _pointers;
    private readonly List<RaycastResult> _results = [];
    private readonly List<IPointerRaycaster> _raycasters = [];
    private BaseEventData? _baseData;
    private SceneObject? _selected;
    private bool _selecting;

    internal EventSystem(EngineLoop loop)
    {
        GraphicRaycaster = new GraphicRaycaster(loop);
        _raycasters.Add(GraphicRaycaster);
        _pointers = new PointerEventData[s_buttons.Length];
        for (var i = 0; i < s_buttons.Length; i++)
        {
            _pointers[i] = new PointerEventData(this) { Button = s_buttons[i], PointerId = -1 - i };
        }
    }

    /// <summary>The running loop's event system, or null.</summary>
    public static EventSystem? Current => EngineLoop.Current?.EventSystem;

    /// <summary>False stops all event processing (the state is kept).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Pixels the pointer must move with a button held before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>Seconds within which a second press on the same object counts as a double click.</summary>
    public float MultiClickTime { get; set; } = 0.3f;

    public GraphicRaycaster GraphicRaycaster { get; }

    /// <summary>The raycasters asked each frame; the interface's is the first. Others may be added.</summary>
    public IList<IPointerRaycaster> Raycasters => _raycasters;

    /// <summary>The selected object, or null (a destroyed one reads as null).</summary>
    public SceneObject? SelectedObject => _selected is { IsAlive: true } ? _selected : null;

    /// <summary>The object under the pointer that last received an enter, or null.</summary>
    public SceneObject? PointerOverObject => _pointers[0].PointerEnter is { IsAlive: true } o ? o : null;

    /// <summary>True when the pointer is over an object of the interface (or of another raycaster).</summary>
    public bool IsPointerOverObject => PointerOverObject is not null;

    /// <summary>The tracked state of a mouse button's pointer.</summary>
    public PointerEventData GetPointerData(MouseButton button) => _pointers[Array.IndexOf(s_buttons, button)];

    /// <summary>
    /// Makes <paramref name="obj"/> the selected object: the old one gets a deselect, the new one a select.
    /// A call made while a select or deselect handler runs is refused.
    /// </summary>
    public void SetSelectedObject(SceneObject? obj, BaseEventData? eventData = null)
    {
        if (_selecting)
        {
            EngineLog.Error($"Selecting {obj?.Name ?? "nothing"} while a selection is being changed; ignored.");
            return;
        }

        var current = SelectedObject;
        if (ReferenceEquals(obj, current) && ReferenceEquals(obj, _selected))
        {
            return;
        }

        var data = eventData ?? BaseData();
        _selecting = true;
        try
        {
            data.Reset();
            EventDispatcher.Send<IDeselectHandler>(current, h => h.OnDeselect(data));
            _selected = obj;
            data.Reset();
            EventDispatcher.Send<ISelectHandler>(obj, h => h.OnSelect(data));
        }
        finally
        {
            _selecting = false;
        }
    }

    /// <summary>Everything under the screen point, topmost first.</summary>
    public void RaycastAll(Vector2 screenPosition, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        foreach (var raycaster in _raycasters.ToArray())
        {
            try
            {
                raycaster.Raycast(screenPosition, results);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
        }

        results.RemoveAll(r => !r.IsValid);
        SortTopmostFirst(results);
    }

    internal void Process(InputFrame frame)
    {
        var input = frame.Source;
        if (!Enabled || input is null)
        {
            return;
        }

        if (SelectedObject is { } selected)
        {
            var data = BaseData();
            data.Reset();
            EventDispatcher.Send<IUpdateSelectedHandler>(selected, h => h.OnUpdateSelected(data));
        }

        RaycastAll(frame.Position, _results);
        var hit = _results.Count > 0 ? _results[0] : default;
        _results.Clear();

        foreach (var pointer in _pointers)
        {
            pointer.Position = frame.Position;
            pointer.Delta = frame.Delta;
            pointer.ScrollDelta = Vector2.Zero;
            pointer.PointerCurrentRaycast = hit;
        }

        for (var i = 0; i < _pointers.Length; i++)
        {
            var pointer = _pointers[i];
            var button = s_buttons[i];
            var over = hit.Object;
            foreach (var change in frame.ButtonChanges)
            {
                if (change.Button != button)
                {
                    continue;
                }

                if (change.Down)
                {
                    Press(pointer, over);
                }
                else
                {
                    Release(pointer, over);
                }
            }

            if (i == 0)
            {
                UpdateHover(pointer, over);
            }

            Drag(pointer);
        }

        var wheel = input.MouseWheel;
        if (wheel != 0f)
        {
            var left = _pointers[0];
            left.ScrollDelta = new Vector2(0f, wheel);
            left.Reset();
            EventDispatcher.SendUpwards<IScrollHandler>(hit.Object, h => h.OnScroll(left));
        }
    }

    private void Press(PointerEventData p, SceneObject? over)
    {
        p.Reset();
        p.EligibleForClick = true;
        p.Delta = Vector2.Zero;
        p.Dragging = false;
        p.UseDragThreshold = true;
        p.PressPosition = p.Position;
        p.PointerPressRaycast = p.PointerCurrentRaycast;

        // The press selects the control it lands on, or clears the selection.
        var selectable = FindSelectable(over);
        if (!ReferenceEquals(selectable, SelectedObject))
        {
            SetSelectedObject(selectable, p);
        }

        var pressed = EventDispatcher.SendUpwards<IPointerDownHandler>(over, h => h.OnPointerDown(p))
            ?? EventDispatcher.FindHandler<IPointerClickHandler>(over);

        var now = Time.UnscaledTimeSinceStart;
        if (pressed is not null && ReferenceEquals(pressed, p.LastPress) && now - p.ClickTime < MultiClickTime)
        {
            p.ClickCount++;
        }
        else
        {
            p.ClickCount = 1;
        }

        p.ClickTime = now;
        p.PointerPress = pressed;
        p.LastPress = pressed;
        p.RawPointerPress = over;
        p.PointerDrag = EventDispatcher.FindHandler<IDragHandler>(over);
        if (p.PointerDrag is not null)
        {
            p.Reset();
            EventDispatcher.Send<IInitializePotentialDragHandler>(p.PointerDrag, h => h.OnInitializePotentialDrag(p));
        }
    }

    private static void Release(PointerEventData p, SceneObject? over)
    {
        p.Reset();
        EventDispatcher.Send<IPointerUpHandler>(p.PointerPress, h => h.OnPointerUp(p));

        var clickTarget = EventDispatcher.FindHandler<IPointerClickHandler>(over);
        if (p.EligibleForClick && p.PointerPress is not null && ReferenceEquals(p.PointerPress, clickTarget))
        {
            p.Reset();
            EventDispatcher.Send<IPointerClickHandler>(p.PointerPress, h => h.OnPointerClick(p));
        }

        if (p.PointerDrag is not null && p.Dragging)
        {
            p.Reset();
            EventDispatcher.SendUpwards<IDropHandler>(over, h => h.OnDrop(p));
            p.Reset();
            EventDispatcher.Send<IEndDragHandler>(p.PointerDrag, h => h.OnEndDrag(p));
        }

        p.EligibleForClick = false;
        p.PointerPress = null;
        p.RawPointerPress = null;
        p.PointerDrag = null;
        p.Dragging = false;
    }

    private void Drag(PointerEventData p)
    {
        if (p.PointerDrag is null || !p.IsPointerMoving)
        {
            return;
        }

        if (!p.Dragging && ShouldStartDrag(p))
        {
            p.Reset();
            EventDispatcher.Send<IBeginDragHandler>(p.PointerDrag, h => h.OnBeginDrag(p));
            p.Dragging = true;

            // A press that turned into a drag is no longer a click; a pressed object that does not
            // do the dragging is let go now.
            p.EligibleForClick = false;
            if (p.PointerPress is not null && !ReferenceEquals(p.PointerPress, p.PointerDrag))
            {
                p.Reset();
                EventDispatcher.Send<IPointerUpHandler>(p.PointerPress, h => h.OnPointerUp(p));
                p.PointerPress = null;
                p.RawPointerPress = null;
            }
        }

        if (p.Dragging && p.PointerDrag is not null)
        {
            p.Reset();
            EventDispatcher.Send<IDragHandler>(p.PointerDrag, h => h.OnDrag(p));
        }
    }

    private bool ShouldStartDrag(PointerEventData p) =>
        !p.UseDragThreshold || (p.Position - p.PressPosition).LengthSquared() >= DragThreshold * DragThreshold;

    /// <summary>
    /// Moves the hover to <paramref name="over"/>: objects left behind (up to the common ancestor) get an
    /// exit, innermost first; objects newly under the pointer get an enter, outermost last.
    /// </summary>
    private static void UpdateHover(PointerEventData p, SceneObject? over)
    {
        var hovered = p.HoveredList;
        hovered.RemoveAll(o => !o.IsAlive);
        if (p.PointerEnter is { IsAlive: false })
        {
            p.PointerEnter = null;
        }

        if (over is null || p.PointerEnter is null)
        {
            // Innermost first: up from the entered object, then anything else still listed.
            for (var t = p.PointerEnter?.Transform; t is not null; t = t.Parent)
            {
                if (hovered.Remove(t.SceneObject))
                {
                    Exit(p, t.SceneObject);
                }
            }

            foreach (var o in hovered.ToArray())
            {
                Exit(p, o);
            }

            hovered.Clear();
            if (over is null)
            {
                p.PointerEnter = null;
                return;
            }
        }

        if (ReferenceEquals(p.PointerEnter, over))
        {
            return;
        }

        var common = CommonAncestor(p.PointerEnter, over);
        if (p.PointerEnter is not null)
        {
            for (var t = p.PointerEnter.Transform; t is not null && !ReferenceEquals(t, common); t = t.Parent)
            {
                hovered.Remove(t.SceneObject);
                Exit(p, t.SceneObject);
            }
        }

        p.PointerEnter = over;
        for (var t = over.Transform; t is not null && !ReferenceEquals(t, common); t = t.Parent)
        {
            var o = t.SceneObject;
            p.Reset();
            EventDispatcher.Send<IPointerEnterHandler>(o, h => h.OnPointerEnter(p));
            if (!hovered.Contains(o))
            {
                hovered.Add(o);
            }
        }
    }

    /// <summary>The nearest object from <paramref name="start"/> up with an enabled, interactable <see cref="ISelectable"/>.</summary>
    private static SceneObject? FindSelectable(SceneObject? start)
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
        {
            foreach (var c in t.SceneObject.GetComponents<ISelectable>())
            {
                if (c is not Behaviour { IsActiveAndEnabled: false } && c.IsInteractable)
                {
                    return t.SceneObject;
                }
            }
        }

        return null;
    }

    private static void Exit(PointerEventData p, SceneObject o)
    {
        p.Reset();
        EventDispatcher.Send<IPointerExitHandler>(o, h => h.OnPointerExit(p));
    }

    private static Transform? CommonAncestor(SceneObject? a, SceneObject? b)
    {
        if (a is null || b is null)
        {
            return null;
        }

        for (var ta = a.Transform; ta is not null; ta = ta.Parent)
        {
            if (b.Transform.IsChildOf(ta))
            {
                return ta;
            }
        }

        return null;
    }

    private BaseEventData BaseData() => _baseData ??= new BaseEventData(this);

    private static void SortTopmostFirst(List<RaycastResult> results)
    {
        // Insertion sort: stable, and the lists are short.
        for (var i = 1; i < results.Count; i++)
        {
            var item = results[i];
            var j = i - 1;
            while (j >= 0 && RaycastResult.CompareTopmostFirst(results[j], item) > 0)
            {
                results[j + 1] = results[j];
                j--;
            }

            results[j + 1] = item;
        }
    }
}
