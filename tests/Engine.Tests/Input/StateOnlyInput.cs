using System.Numerics;
using Engine.Input;

namespace Engine.Tests.Input;

/// <summary>A source that, as a window does, keeps only each button's state and this frame's edges; it leaves the changes to the default.</summary>
public sealed class StateOnlyInput : IInputSource
{
    public HashSet<MouseButton> Down { get; } = [];

    public HashSet<MouseButton> Pressed { get; } = [];

    public HashSet<MouseButton> Released { get; } = [];

    public Vector2 MousePosition => Vector2.Zero;

    public float MouseWheel => 0f;

    public IReadOnlyList<Key> KeysPressed => [];

    public string TextEntered => string.Empty;

    public bool IsMouseButtonDown(MouseButton button) => Down.Contains(button);

    public bool WasMouseButtonPressed(MouseButton button) => Pressed.Contains(button);

    public bool WasMouseButtonReleased(MouseButton button) => Released.Contains(button);

    public bool IsKeyDown(Key key) => false;
}
