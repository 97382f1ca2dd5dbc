using Engine.Core;

namespace Engine.Input;

/// <summary>A mouse button going down (<see cref="Down"/> true) or up.</summary>
public readonly record struct ButtonChange(MouseButton Button, bool Down)
{
    [ProcessWide("a fixed table, never written")]
    private static readonly MouseButton[] s_buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];

    /// <summary>
    /// The changes that a source keeping only each button's state and this frame's edges stands for: at most
    /// a press and a release a button, in the order that ends in the button's current state (both while it
    /// is up now: down, then up; both while it is down now: up, then down again).
    /// </summary>
    public static IReadOnlyList<ButtonChange> FromStates(IInputSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        List<ButtonChange>? changes = null;
        foreach (var button in s_buttons)
        {
            var pressed = source.WasMouseButtonPressed(button);
            var released = source.WasMouseButtonReleased(button);
            if (!pressed && !released)
            {
                continue;
            }

            changes ??= [];
            if (pressed && released)
            {
                var downNow = source.IsMouseButtonDown(button);
                changes.Add(new ButtonChange(button, !downNow));
                changes.Add(new ButtonChange(button, downNow));
            }
            else
            {
                changes.Add(new ButtonChange(button, pressed));
            }
        }

        return changes ?? (IReadOnlyList<ButtonChange>)[];
    }
}
