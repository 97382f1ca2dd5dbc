using System.Numerics;

namespace Engine.Input;

/// <summary>
/// What the loop read from its input source at the start of a frame: the pointer position and its
/// movement since the previous frame, the mouse buttons' presses and releases in order, and the finger
/// the left mouse button stands in for.
/// </summary>
internal sealed class InputFrame
{
    private readonly List<ButtonChange> _buttonChanges = [];
    private bool _hasPosition;
    private bool _touchEndDue;

    public IInputSource? Source { get; private set; }

    public Vector2 Position { get; private set; }

    /// <summary>Movement since the previous frame; zero on the first frame read.</summary>
    public Vector2 Delta { get; private set; }

    /// <summary>The presses and releases since the previous frame, in the order they happened.</summary>
    public IReadOnlyList<ButtonChange> ButtonChanges => _buttonChanges;

    public Touch? EmulatedTouch { get; private set; }

    public void Begin(IInputSource? source)
    {
        Source = source;
        _buttonChanges.Clear();
        if (source is null)
        {
            _hasPosition = false;
            _touchEndDue = false;
            Delta = Vector2.Zero;
            EmulatedTouch = null;
            return;
        }

        var position = source.MousePosition;
        Delta = _hasPosition ? position - Position : Vector2.Zero;
        Position = position;
        _hasPosition = true;
        _buttonChanges.AddRange(source.ButtonChanges);
        EmulatedTouch = TouchFromMouse(source);
    }

    /// <summary>
    /// The left button as finger 0. A press begins the touch even when the button went up again in the same
    /// frame; such a tap then ends in the next frame, so that both phases are seen.
    /// </summary>
    private Touch? TouchFromMouse(IInputSource source)
    {
        var changed = false;
        var pressed = false;
        var up = false;
        foreach (var change in _buttonChanges)
        {
            if (change.Button == MouseButton.Left)
            {
                changed = true;
                pressed |= change.Down;
                up = !change.Down;
            }
        }

        var endDue = _touchEndDue;
        _touchEndDue = pressed && up;
        if (pressed)
        {
            return new Touch(0, Position, Vector2.Zero, TouchPhase.Began);
        }

        if (changed || endDue)
        {
            return new Touch(0, Position, Delta, TouchPhase.Ended);
        }

        if (!source.IsMouseButtonDown(MouseButton.Left))
        {
            return null;
        }

        return new Touch(0, Position, Delta, Delta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary);
    }
}
