/*
 * Stores input that a test sets between frames and that the code under test reads during one.
 * Keys, presses and releases last until EndFrame, which NativeBed calls after each frame, while
 * the mouse position and the held button carry over to later frames.
 */
using System.Numerics;
using Engine.Input;

namespace Platform.Tests.Native;

/// <summary>Input set by the test for the next frame; <see cref="EndFrame"/> forgets the presses and releases.</summary>
public sealed class FakeInput : IInputSource
{
    private readonly HashSet<MouseButton> _pressed = [];
    private readonly HashSet<MouseButton> _released = [];
    private readonly HashSet<MouseButton> _down = [];
    private readonly List<Key> _keys = [];

    public Vector2 MousePosition { get; set; }

    public float MouseWheel => 0f;

    /// <summary>
    /// Hands out the live list in the order pressed, so EndFrame also empties it for a caller that
    /// kept it.
    /// </summary>
    public IReadOnlyList<Key> KeysPressed => _keys;

    public string TextEntered => string.Empty;

    public bool IsMouseButtonDown(MouseButton button) => _down.Contains(button);

    public bool WasMouseButtonPressed(MouseButton button) => _pressed.Contains(button);

    public bool WasMouseButtonReleased(MouseButton button) => _released.Contains(button);

    public bool IsKeyDown(Key key) => false;

    public void Press(params Key[] keys) => _keys.AddRange(keys);

    public void MouseDown(Vector2 at)
    {
        MousePosition = at;
        _pressed.Add(MouseButton.Left);
        _down.Add(MouseButton.Left);
    }

    /// <summary>
    /// Called in the same frame as MouseDown, it leaves the button both pressed and released, but
    /// not down.
    /// </summary>
    public void MouseUp(Vector2 at)
    {
        MousePosition = at;
        _released.Add(MouseButton.Left);
        _down.Remove(MouseButton.Left);
    }

    public void EndFrame()
    {
        _keys.Clear();
        _pressed.Clear();
        _released.Clear();
    }
}
