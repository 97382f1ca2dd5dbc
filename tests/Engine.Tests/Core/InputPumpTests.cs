/*
 * Tests how the loop spends the wait between paced frames, using a manual clock and a renderer
 * that records each call with its time. One test checks the timing of the pumps. The other changes
 * scripted input during a wait and checks that the next frame turns it into the right pointer
 * events.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Tests.Events;
using Engine.Tests.Support;
using Engine.UI;

namespace Engine.Tests.Core;

/// <summary>While the paced loop waits for the next frame, it has the renderer read the window's events.</summary>
[Collection(EngineStateCollection.Name)]
public sealed class InputPumpTests
{
    [Fact]
    public void Between_two_frames_the_renderer_is_pumped_every_few_milliseconds_and_once_at_the_deadline()
    {
        var clock = new ManualClock();
        var renderer = new PumpRecordingRenderer(clock);
        using var loop = new EngineLoop(renderer, clock);
        // 50 frames a second makes an interval of 0.02 s, long enough for several pumps.
        Time.TargetFrameRate = 50;

        Assert.Equal(3, loop.Run(3));

        // Positions of the present calls in the record; the calls between two of them belong to
        // one wait.
        var presents = renderer.Calls.Select((c, i) => (c, i)).Where(x => x.c.What == "present").Select(x => x.i).ToList();
        Assert.Equal(3, presents.Count);
        for (var frame = 0; frame < 2; frame++)
        {
            // The slice starts with the present itself and stops before the next one, so what
            // follows its first entry must all be pumps.
            var wait = renderer.Calls.Skip(presents[frame]).Take(presents[frame + 1] - presents[frame]).ToList();
            Assert.True(wait.Count > 2, $"the wait after frame {frame + 1} pumped {wait.Count - 1} times");
            Assert.All(wait.Skip(1), c => Assert.Equal("pump", c.What));
            var gaps = wait.Zip(wait.Skip(1), (a, b) => b.At - a.At).ToList();
            Assert.All(gaps, gap => Assert.InRange(gap, 0, 0.004));
            // The last pump happens at the same clock time as the next present, so the frame
            // starts with input read at its deadline.
            Assert.Equal(renderer.Calls[presents[frame + 1]].At, wait[^1].At);
        }

        // The first frame does not wait, so the third present comes after two intervals: 2 * 0.02
        // = 0.04.
        Assert.Equal(0.04, renderer.Calls[presents[2]].At, 9);
    }

    [Fact]
    public void A_press_and_a_release_read_by_two_pumps_of_one_wait_click_in_the_next_frame()
    {
        var clock = new ManualClock();
        var renderer = new PumpRecordingRenderer(clock);
        using var loop = new EngineLoop(renderer, clock);
        var input = new ScriptedInput();
        loop.Input = input;
        Time.TargetFrameRate = 30;
        var trace = FullScreenTarget();
        input.MoveTo(10, 10);
        // Press and release fall in different pumps of the same wait. If a frame looked only at
        // the final button state, the button would seem untouched and the click would be lost.
        renderer.OnPump = pump =>
        {
            if (pump == 2)
            {
                input.Press();
            }
            else if (pump == 5)
            {
                input.Release();
            }
        };

        // The first frame sees the pointer but no button; the wait with both pumps comes before
        // the second frame.
        loop.Run(1);
        Assert.Equal(["a.Enter"], trace);
        loop.Run(1);

        Assert.Equal(["a.Enter", "a.Down", "a.Up", "a.Click"], trace);
    }

    private static List<string> FullScreenTarget()
    {
        var canvas = new SceneObject("Canvas", typeof(Canvas));
        var target = new SceneObject("a", typeof(RectTransform));
        target.Transform.SetParent(canvas.Transform, false);
        target.AddComponent<Image>();
        var rect = (RectTransform)target.Transform;
        // Anchors from zero to one with no extra size stretch the target over the whole canvas, so
        // the pointer at (10, 10) is over it.
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        return target.AddComponent<EventRecorder>().Trace;
    }
}
