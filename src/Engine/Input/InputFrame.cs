using System.Numerics;

namespace Engine.Input;

/// <summary>
/// What the loop read from its input source at the start of a frame: the pointer position and its
/// movement since the previous frame, and the finger the left mouse button stands in for.
/// </summary>
internal sealed class InputFrame
{
    private bool _hasPosition;

    public IInputSource? Source { get; private set; }

    public Vector2 Position { get; private set; }

    /// <summary>Movement since the previous frame; zero on the first frame read.</summary>
    public Vector2 Delta { get; private set; }

    public Touch? EmulatedTouch { get; private set; }

    public void Begin(IInputSource? source)
    {
        Source = source;
        if (source is null)
        {
            _hasPosition = false;
            Delta = Vector2.Zero;
            EmulatedTouch = null;
            return;
        }

        var position = source.MousePosition;
        Delta = _hasPosition ? position - Position : Vector2.Zero;
        Position = position;
        _hasPosition = true;
        EmulatedTouch = TouchFromMouse(source);
    }

    private Touch? TouchFromMouse(IInputSource source)
    {
        var pressed = source.WasMouseButtonPressed(MouseButton.Left);
        var released = source.WasMouseButtonReleased(MouseButton.Left);
        if (!pressed && !released && !source.IsMouseButtonDown(MouseButton.Left))
        {
            return null;
        }

        var phase = released ? TouchPhase.Ended
            : pressed ? TouchPhase.Began
            : Delta != Vector2.Zero ? TouchPhase.Moved
            : TouchPhase.Stationary;
        return new Touch(0, Position, pressed ? Vector2.Zero : Delta, phase);
    }
}
