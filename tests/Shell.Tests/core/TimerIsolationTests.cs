/*
 * Checks what TimerManager does when a callback throws: the exception goes to the log, the timer
 * is tried again on the next tick, and its neighbours run as if nothing had happened. Both tests
 * run over the four timer kinds, which they build through TimerManagerTests.Add. The fake clock is
 * never advanced, so ticks alone drive the runs. DebuggerScope captures the log lines that the
 * tests count.
 */
using Base;
using Engine;

namespace Shell.Tests.Core;

/// <summary>A throwing timer callback is logged and stays due, and the timers behind it still run in that tick.</summary>
[Collection(DebuggerCollection.Name)]
public sealed class TimerIsolationTests : IDisposable
{
    private readonly DebuggerScope _log = new();

    public void Dispose() => _log.Dispose();

    /// <summary>
    /// The interval of 10 for the repeating kinds is what proves the retry: after a normal first
    /// run they would not be due again within the few ticks of these tests, so a run on tick 2 can
    /// only come from the failure.
    /// </summary>
    public static TheoryData<TimerManagerTests.Kind, float, float> ThrowingKinds => new()
    {
        { TimerManagerTests.Kind.Delay, 0, 0 },
        { TimerManagerTests.Kind.Repeat, 0, 10 },
        { TimerManagerTests.Kind.Frame, 0, 0 },
        { TimerManagerTests.Kind.FrameRepeat, 0, 10 },
    };

    [Theory]
    [MemberData(nameof(ThrowingKinds))]
    public void A_callback_that_always_throws_runs_every_tick_and_starves_no_one(TimerManagerTests.Kind kind, float a, float b)
    {
        var timers = new TimerManager(new FakeClock().Source);
        var calls = 0;
        var runs = new List<string>();
        timers.AddFarmeRepeatTimer(0, 1, () => runs.Add("before"));
        TimerManagerTests.Add(timers, kind, a, b, () =>
        {
            calls++;
            throw new InvalidOperationException("timer callback fault " + calls);
        });
        timers.AddFarmeTimer(0, () => runs.Add("one-shot"));
        timers.AddFarmeRepeatTimer(0, 1, () => runs.Add("after"));
        timers.AddDelayTimer(0, () => runs.Add("delay"));

        for (var tick = 1; tick <= 3; tick++)
        {
            timers.Update();
            runs.Add("end of tick " + tick);
        }

        // The one-shot timers drop out after tick 1, while the two repeating ones run each tick in
        // the order they were added, around the failing timer.
        Assert.Equal(
            [
                "before", "one-shot", "after", "delay", "end of tick 1",
                "before", "after", "end of tick 2",
                "before", "after", "end of tick 3",
            ],
            runs);

        // Still due after every failure: it ran and was logged once per tick, and it is still listed.
        Assert.Equal(3, calls);
        var logged = _log.Console.Where(e => e.Kind == LogKind.Exception).Select(e => e.Text).ToList();
        Assert.Equal(3, logged.Count);
        // The number in each message shows that every failure is logged separately and in order.
        Assert.All(logged.Zip([1, 2, 3]), p => Assert.Contains("timer callback fault " + p.Second, p.First, StringComparison.Ordinal));
        // Left over are "before", "after" and the failing timer, even when that is a one-shot
        // kind.
        Assert.Equal(3, timers.Count);
    }

    [Theory]
    [MemberData(nameof(ThrowingKinds))]
    public void A_callback_that_throws_once_runs_again_next_tick_and_then_goes_on_as_usual(TimerManagerTests.Kind kind, float a, float b)
    {
        var timers = new TimerManager(new FakeClock().Source);
        var calls = 0;
        var behind = 0;
        var timer = TimerManagerTests.Add(timers, kind, a, b, () =>
        {
            if (++calls == 1)
            {
                throw new InvalidOperationException("first run fails");
            }
        });
        timers.AddFarmeTimer(0, () => behind++);

        timers.Update();
        Assert.Equal((1, 1), (calls, behind));

        timers.Update();
        Assert.Equal(2, calls);
        // The second run succeeded, so a one-shot timer is finished and gone, while a repeating
        // one stays listed until it is removed below.
        var oneShot = kind is TimerManagerTests.Kind.Delay or TimerManagerTests.Kind.Frame;
        Assert.Equal(oneShot ? 0 : 1, timers.Count);

        // A failed timer can still be removed like any other.
        timers.RemoveTimer(timer);
        timers.Update();
        Assert.Equal(0, timers.Count);
        Assert.Single(_log.Console, e => e.Kind == LogKind.Exception);
    }
}
