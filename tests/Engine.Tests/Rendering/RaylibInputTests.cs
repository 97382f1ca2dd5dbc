/*
 * Checks that input arriving over several pumps adds up until the next frame is presented, which
 * then clears it. Each test gets a window id from OpenForEvents, then works inside window.Run: it
 * presents an empty frame, sends events one by one through Send, copies what the renderer has
 * gathered and presents again to see it emptied.
 */
using System.Diagnostics;
using Engine.Input;
using Engine.Rendering;
using Raylib_cs;
using TestSupport;
using MouseButton = Engine.Input.MouseButton;

namespace Engine.Tests.Rendering;

/// <summary>
/// The window's input between two frames, read by several pumps: real X events sent to the test window, each
/// one seen by a pump of its own before the next is sent.
/// </summary>
[Collection(RaylibCollection.Name)]
public sealed class RaylibInputTests(RaylibWindowFixture window)
{
    /// <summary>
    /// Upper limit for one event to arrive; Send returns as soon as it is seen, so only a failing
    /// test waits this long.
    /// </summary>
    private static readonly TimeSpan SeenWithin = TimeSpan.FromSeconds(10);

    [Fact]
    public void A_press_and_a_release_seen_by_different_pumps_before_one_frame_are_both_in_it_in_order()
    {
        var id = OpenForEvents();
        var (changes, afterNextFrame) = window.Run(renderer =>
        {
            // Starts a fresh frame, so that input gathered earlier does not count in the results.
            renderer.Present(new DrawList());
            Send(renderer, () => renderer.IsMouseButtonDown(MouseButton.Left), "mousedown", "--window", id, "1");
            Send(renderer, () => renderer.IsMouseButtonDown(MouseButton.Right), "mousedown", "--window", id, "3");
            // The left button goes up while the right is still held, so the expected order
            // interleaves the two buttons and cannot come from reading them one after the other.
            Send(renderer, () => !renderer.IsMouseButtonDown(MouseButton.Left), "mouseup", "--window", id, "1");
            Send(renderer, () => !renderer.IsMouseButtonDown(MouseButton.Right), "mouseup", "--window", id, "3");
            // Copied before the next Present, which empties the renderer's changes.
            var changes = renderer.ButtonChanges.ToList();
            var pressed = renderer.WasMouseButtonPressed(MouseButton.Left) && renderer.WasMouseButtonReleased(MouseButton.Left);
            Assert.True(pressed, "the left button's press and release are both this frame's");
            renderer.Present(new DrawList());
            return (changes, renderer.ButtonChanges.Count);
        });

        Assert.Equal(
            [new ButtonChange(MouseButton.Left, true), new ButtonChange(MouseButton.Right, true), new ButtonChange(MouseButton.Left, false), new ButtonChange(MouseButton.Right, false)],
            changes);
        Assert.Equal(0, afterNextFrame);
    }

    [Fact]
    public void Keys_text_and_wheel_seen_by_several_pumps_between_two_frames_all_reach_the_next_frame()
    {
        var id = OpenForEvents();
        var (keys, text, wheel, after) = window.Run(renderer =>
        {
            renderer.Present(new DrawList());
            Send(renderer, () => renderer.TextEntered.Length == 1, "type", "--window", id, "a");
            // X reports a wheel step up as a click of button 4, so this adds 1 to MouseWheel.
            Send(renderer, () => renderer.MouseWheel >= 1f, "click", "--window", id, "4");
            // The condition waits for a total length of 2: the "a" from an earlier pump must still
            // be there when "b" arrives.
            Send(renderer, () => renderer.TextEntered.Length == 2, "type", "--window", id, "b");
            Send(renderer, () => renderer.MouseWheel >= 2f, "click", "--window", id, "4");
            var keys = renderer.KeysPressed.ToList();
            var text = renderer.TextEntered;
            var wheel = renderer.MouseWheel;
            renderer.Present(new DrawList());
            return (keys, text, wheel, (renderer.KeysPressed.Count, renderer.TextEntered, renderer.MouseWheel));
        });

        Assert.Equal([Key.A, Key.B], keys);
        Assert.Equal("ab", text);
        Assert.Equal(2f, wheel);
        Assert.Equal((0, string.Empty, 0f), after);
    }

    /// <summary>Gives the test window a title of its own and returns its X id; skips without a window or xdotool.</summary>
    private string OpenForEvents()
    {
        window.SkipWithoutWindow();
        if (!XdoTool.IsAvailable)
        {
            Assert.Skip("xdotool is not installed: no X events can be sent to the window");
        }

        // The window is looked up by title, so a new GUID keeps the search from finding another
        // window.
        var title = $"input-test-{Guid.NewGuid():N}";
        window.Run(_ =>
        {
            Raylib.SetWindowTitle(title);
            return 0;
        });
        return XdoTool.FindWindow(title);
    }

    /// <summary>Sends one event and pumps until the renderer has seen it (without presenting a frame).</summary>
    private static void Send(RaylibRenderer renderer, Func<bool> seen, params string[] xdotool)
    {
        XdoTool.Run(xdotool);
        var watch = Stopwatch.StartNew();
        while (true)
        {
            // Pumps before the first check, because the event cannot show in the renderer's state
            // until it has been read.
            renderer.PumpInput();
            if (seen())
            {
                return;
            }

            // The limit is checked only after a failed look, and the message names the event that
            // got lost.
            Assert.True(watch.Elapsed < SeenWithin, $"the window never saw: xdotool {string.Join(' ', xdotool)}");
            Thread.Sleep(2);
        }
    }
}
