/*
 * Checks when a press held on an object becomes a long-press callback and what cancels it. The
 * tests attach a relay to an image spanning (10, 10) to (110, 50) and press at (50, 30), inside
 * it. Time passes only through Hold, which moves the loop's manual clock and runs frames, so a
 * test's length does not depend on real time.
 */
using Engine;
using Engine.Core;

namespace Shell.Tests.UI;

/// <summary>The pointer relay's long press, over real presses of the engine's input.</summary>
[Collection(InterfaceWindowCollection.Name)]
public sealed class PointerRelayTests : IDisposable
{
    private readonly DemoInterfaceBed _ui = new();

    public void Dispose() => _ui.Dispose();

    [Theory]
    [InlineData(0.4, false, 0)]
    [InlineData(0.45, false, 1)]
    [InlineData(2.0, false, 1)]
    [InlineData(0.45, true, 1)]
    public void A_long_press_fires_once_after_the_threshold_whether_or_not_the_relay_is_enabled(double held, bool disabled, int expected)
    {
        var relay = EventTriggerListener.Get(_ui.Image("Button", 10, 10, 100, 40).SceneObject);
        relay.Enable(!disabled);
        var pressed = 0;
        relay.onPressed = (go, _) =>
        {
            Assert.Same(relay.SceneObject, go);
            pressed++;
        };

        Press(50, 30);
        Hold(held);

        Assert.Equal(expected, pressed);
    }

    [Fact]
    public void Leaving_the_object_before_the_threshold_cancels_the_long_press_and_a_callback_set_during_the_press_still_fires()
    {
        var relay = EventTriggerListener.Get(_ui.Image("Button", 10, 10, 100, 40).SceneObject);
        var pressed = 0;
        relay.onPressed = (_, _) => pressed++;

        Press(50, 30);
        Hold(0.2);
        _ui.Input.MoveTo(300, 300);
        Hold(1.0);
        Assert.Equal(0, pressed);
        _ui.Input.Release();
        _ui.Bed.Frames(1);

        relay.onPressed = null;
        Press(50, 30);
        Hold(0.2);
        // The press began with no callback set, so this one fires only if the relay reads
        // onPressed when the press is due.
        relay.onPressed = (_, _) => pressed++;
        Hold(0.5);
        Assert.Equal(1, pressed);
    }

    private void Press(float x, float y)
    {
        _ui.Input.MoveTo(x, y);
        _ui.Bed.Frames(1);
        _ui.Input.Press();
        _ui.Bed.Frames(1);
    }

    private void Hold(double seconds)
    {
        var clock = (ManualClock)_ui.Bed.Loop.Clock;
        var left = seconds;
        // Slices of at most 0.1 s let the relay see time pass frame by frame: 0.45 becomes four of
        // 0.1 and one of about 0.05. The 1e-9 bound ignores rounding left by the subtractions.
        while (left > 1e-9)
        {
            var step = Math.Min(0.1, left);
            clock.Advance(step);
            left -= step;
            _ui.Bed.Frames(1);
        }

        _ui.Bed.Frames(1);
    }
}
