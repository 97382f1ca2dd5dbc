/*
 * Checks how InputState turns a scripted left button into one touch, and how long scripted keys,
 * text and button edges last. Each test gives a TestLoop a ScriptedInput, queues changes on it,
 * then runs frames one at a time and reads InputState, which shows the changes only once a frame
 * has run.
 */
using System.Numerics;
using Engine.Input;
using Engine.Tests.Support;

namespace Engine.Tests.Input;

/// <summary>
/// InputState is static, so the class joins a collection whose tests do not run in parallel with
/// one another.
/// </summary>
[Collection(EngineStateCollection.Name)]
public sealed class TouchEmulationTests
{
    [Fact]
    public void The_left_button_is_finger_zero_through_began_moved_stationary_and_ended()
    {
        using var t = new TestLoop();
        var input = new ScriptedInput();
        t.Loop.Input = input;
        var seen = new List<string>();

        void Frame()
        {
            t.Frames(1);
            seen.Add(InputState.TouchCount == 0
                ? "none"
                : $"{InputState.GetTouch(0).Phase} {InputState.GetTouch(0).Position} {InputState.GetTouch(0).DeltaPosition}");
        }

        input.MoveTo(10, 10);
        Frame();
        input.Press();
        Frame();
        input.MoveTo(25, 10);
        Frame();
        // A frame without new movement turns Moved into Stationary with a zero delta.
        Frame();
        input.Release();
        Frame();
        // Ended lasts one frame; this one shows that the touch is then gone.
        Frame();

        Assert.Equal(
            [
                "none",
                $"Began {new Vector2(10, 10)} {Vector2.Zero}",
                $"Moved {new Vector2(25, 10)} {new Vector2(15, 0)}",
                $"Stationary {new Vector2(25, 10)} {Vector2.Zero}",
                $"Ended {new Vector2(25, 10)} {Vector2.Zero}",
                "none",
            ],
            seen);
    }

    [Fact]
    public void A_tap_within_one_frame_begins_the_touch_in_that_frame_and_ends_it_in_the_next()
    {
        using var t = new TestLoop();
        var input = new ScriptedInput();
        t.Loop.Input = input;
        input.MoveTo(40, 30);
        t.Frames(1);
        var phases = new List<string>();

        // Both edges come before the same frame, yet the touch needs two frames to show Began and
        // then Ended.
        input.Press();
        input.Release();
        for (var i = 0; i < 3; i++)
        {
            t.Frames(1);
            phases.Add(InputState.TouchCount == 0 ? "none" : $"{InputState.GetTouch(0).Phase} {InputState.GetTouch(0).Position}");
        }

        Assert.Equal([$"Began {new Vector2(40, 30)}", $"Ended {new Vector2(40, 30)}", "none"], phases);
    }

    [Fact]
    public void Scripted_input_shows_each_change_from_the_next_frame_on_and_keeps_edges_for_one_frame()
    {
        using var t = new TestLoop();
        var input = new ScriptedInput();
        t.Loop.Input = input;
        t.Frames(1);

        input.PressKey(Key.A);
        input.Type("h");
        input.Type("i");
        Assert.False(InputState.GetKey(Key.A)); // not before the next frame
        t.Frames(1);
        Assert.Equal((true, true, "hi"), (InputState.GetKey(Key.A), InputState.GetKeyDown(Key.A), InputState.InputString));
        t.Frames(1);
        Assert.Equal((true, false, ""), (InputState.GetKey(Key.A), InputState.GetKeyDown(Key.A), InputState.InputString));

        input.Press();
        input.Release();
        t.Frames(1);
        // Both edges are true while the held state is already false, so polling the state alone
        // would miss this click.
        Assert.Equal((true, true, false), (InputState.GetMouseButtonDown(MouseButton.Left), InputState.GetMouseButtonUp(MouseButton.Left), InputState.GetMouseButton(MouseButton.Left)));
    }
}
