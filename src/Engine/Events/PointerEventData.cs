using System.Numerics;
using Engine.Input;

namespace Engine.Events;

/// <summary>
/// The state of one pointer button as the event system tracks it; the same instance is handed to every
/// handler of that button, frame after frame. Positions are window pixels, origin at the top left, y down.
/// </summary>
public sealed class PointerEventData : BaseEventData
{
    private readonly List<SceneObject> _hovered = [];

    public PointerEventData(EventSystem eventSystem)
        : base(eventSystem)
    {
    }

    /// <summary>-1, -2, -3 for the left, right and middle mouse buttons (touches: the finger id).</summary>
    public int PointerId { get; set; } = -1;

    public MouseButton Button { get; set; }

    public Vector2 Position { get; set; }

    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta { get; set; }

    public Vector2 PressPosition { get; set; }

    /// <summary>Wheel movement this frame (y; positive away from the user).</summary>
    public Vector2 ScrollDelta { get; set; }

    /// <summary>Presses in quick succession on the same object: 1 for a single click, 2 for a double click.</summary>
    public int ClickCount { get; set; }

    /// <summary>Unscaled time of the last press.</summary>
    public float ClickTime { get; set; }

    /// <summary>The object that took the press (its down handler, or else its click handler).</summary>
    public SceneObject? PointerPress { get; set; }

    /// <summary>The object hit when the button went down, whether or not it handles anything.</summary>
    public SceneObject? RawPointerPress { get; set; }

    /// <summary>The object that took the previous press (for click counting).</summary>
    public SceneObject? LastPress { get; set; }

    /// <summary>The object that receives this press's drag events.</summary>
    public SceneObject? PointerDrag { get; set; }

    /// <summary>The object under the pointer that last received an enter.</summary>
    public SceneObject? PointerEnter { get; set; }

    /// <summary>Every object the pointer is over that received an enter.</summary>
    public IReadOnlyList<SceneObject> Hovered => _hovered;

    public bool Dragging { get; set; }

    /// <summary>True from a press until it is released or turns into a drag.</summary>
    public bool EligibleForClick { get; set; }

    /// <summary>False makes the drag begin on the first movement instead of after the threshold.</summary>
    public bool UseDragThreshold { get; set; } = true;

    /// <summary>What is under the pointer this frame.</summary>
    public RaycastResult PointerCurrentRaycast { get; set; }

    /// <summary>What was under the pointer when the button went down.</summary>
    public RaycastResult PointerPressRaycast { get; set; }

    public bool IsPointerMoving => Delta.LengthSquared() > 0f;

    public bool IsScrolling => ScrollDelta.LengthSquared() > 0f;

    internal List<SceneObject> HoveredList => _hovered;

    public override string ToString() =>
        $"pointer {PointerId} at {Position} delta {Delta} press {PointerPress?.Name ?? "-"} drag {PointerDrag?.Name ?? "-"} enter {PointerEnter?.Name ?? "-"} dragging {Dragging}";
}
