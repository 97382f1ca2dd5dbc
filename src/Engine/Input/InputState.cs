using System.Numerics;
using Engine.Core;

namespace Engine.Input;

/// <summary>
/// The running loop's input for this frame, read the same way from every caller. Without a loop or an
/// input source nothing is pressed. Touches are emulated by the mouse: the left button is finger 0.
/// </summary>
public static class InputState
{
    private static InputFrame? Frame => EngineLoop.Current?.InputFrame;

    private static IInputSource? Source => Frame?.Source;

    /// <summary>Pointer position in window pixels, origin at the top left.</summary>
    public static Vector2 MousePosition => Frame is { Source: not null } f ? f.Position : Vector2.Zero;

    /// <summary>Wheel movement this frame (y; positive away from the user).</summary>
    public static Vector2 MouseScrollDelta => new(0f, Source?.MouseWheel ?? 0f);

    /// <summary>Characters typed this frame.</summary>
    public static string InputString => Source?.TextEntered ?? string.Empty;

    public static bool MousePresent => Source is not null;

    /// <summary>Mouse-emulated touches are always available where there is input.</summary>
    public static bool TouchSupported => Source is not null;

    public static int TouchCount => Frame?.EmulatedTouch is null ? 0 : 1;

    public static bool GetMouseButton(MouseButton button) => Source?.IsMouseButtonDown(button) ?? false;

    public static bool GetMouseButtonDown(MouseButton button) => Source?.WasMouseButtonPressed(button) ?? false;

    public static bool GetMouseButtonUp(MouseButton button) => Source?.WasMouseButtonReleased(button) ?? false;

    public static bool GetKey(Key key) => Source?.IsKeyDown(key) ?? false;

    public static bool GetKeyDown(Key key) => Source?.KeysPressed.Contains(key) ?? false;

    public static Touch GetTouch(int index)
    {
        var touch = Frame?.EmulatedTouch;
        if (index != 0 || touch is null)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"There are {TouchCount} touches this frame.");
        }

        return touch.Value;
    }

    public static Touch[] Touches => Frame?.EmulatedTouch is { } t ? [t] : [];
}
