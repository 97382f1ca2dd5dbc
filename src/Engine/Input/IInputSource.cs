using System.Numerics;

namespace Engine.Input;

/// <summary>The pointer and keyboard as a window saw them in the frame last presented.</summary>
public interface IInputSource
{
    /// <summary>Pointer position in window pixels, origin at the top left.</summary>
    Vector2 MousePosition { get; }

    /// <summary>Wheel movement this frame (positive away from the user).</summary>
    float MouseWheel { get; }

    bool IsMouseButtonDown(MouseButton button);

    bool WasMouseButtonPressed(MouseButton button);

    bool WasMouseButtonReleased(MouseButton button);

    /// <summary>
    /// The mouse buttons' presses and releases since the previous frame, in the order they happened, however
    /// many: a press and a release within one frame is still a click. By default, what the buttons' states
    /// and edges tell (<see cref="ButtonChange.FromStates"/>).
    /// </summary>
    IReadOnlyList<ButtonChange> ButtonChanges => ButtonChange.FromStates(this);

    bool IsKeyDown(Key key);

    /// <summary>Keys that went down this frame, in order.</summary>
    IReadOnlyList<Key> KeysPressed { get; }

    /// <summary>Characters typed this frame, in order.</summary>
    string TextEntered { get; }
}
