/*
 * Checks the ordered button changes that an input source gets by default when it knows only states
 * and edges: each case fills a StateOnlyInput and compares its changes as letters.
 */
using Engine.Input;

namespace Engine.Tests.Input;

public sealed class ButtonChangeTests
{
    /// <summary>
    /// With both edges in one frame the current state decides the order: a button that is down now
    /// must have gone up first, hence "ud".
    /// </summary>
    public static TheoryData<bool, bool, bool, string> StateCases => new()
    {
        // pressed this frame, released this frame, down now, changes ("d" down, "u" up)
        { false, false, false, "" },
        { false, false, true, "" },
        { true, false, true, "d" },
        { false, true, false, "u" },
        { true, true, false, "du" },
        { true, true, true, "ud" },
    };

    [Theory]
    [MemberData(nameof(StateCases))]
    public void A_source_with_states_only_gives_the_changes_that_end_in_the_current_state(bool pressed, bool released, bool down, string expected)
    {
        var input = new StateOnlyInput();
        if (pressed)
        {
            input.Pressed.Add(MouseButton.Right);
        }

        if (released)
        {
            input.Released.Add(MouseButton.Right);
        }

        if (down)
        {
            input.Down.Add(MouseButton.Right);
        }

        // StateOnlyInput declares no ButtonChanges, so the default member is reachable only
        // through the interface.
        var changes = ((IInputSource)input).ButtonChanges;

        Assert.All(changes, c => Assert.Equal(MouseButton.Right, c.Button));
        Assert.Equal(expected, string.Concat(changes.Select(c => c.Down ? "d" : "u")));
    }
}
