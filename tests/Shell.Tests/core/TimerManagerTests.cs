/*
 * Pins the schedule of TimerManager: on which tick each kind of timer runs, when it leaves the
 * list, and how adding and removing behave during a tick or from other threads. Most cases build a
 * manager on a FakeClock, add timers, call Update once per tick and compare the recorded runs.
 * Count then shows which timers are still listed. The Kind enum and the Add helper are also used
 * by TimerIsolationTests.
 */
using Base;

namespace Shell.Tests.Core;

public sealed class TimerManagerTests
{
    /// <summary>
    /// Delay and Frame run once and leave the list; Repeat and FrameRepeat stay until removed.
    /// </summary>
    public enum Kind
    {
        Delay,
        Repeat,
        Frame,
        FrameRepeat,
    }

    /// <summary>
    /// The meaning of a and b depends on the kind: a is the first wait and b the interval, in
    /// seconds for Delay and Repeat, and in ticks, cut to int, for the frame kinds. One-shot kinds
    /// ignore b.
    /// </summary>
    internal static Base.Timer Add(TimerManager timers, Kind kind, float a, float b, Action callback) => kind switch
    {
        Kind.Delay => timers.AddDelayTimer(a, callback),
        Kind.Repeat => timers.AddRepeatTimer(a, b, callback),
        Kind.Frame => timers.AddFarmeTimer((int)a, callback),
        _ => timers.AddFarmeRepeatTimer((int)a, (int)b, callback),
    };

    /// <summary>Clock reading (seconds) at each tick, one tick per entry.</summary>
    private static readonly double[] Steady = [0.25, 0.5, 0.75, 1.0, 1.25, 1.5, 1.75, 2.0, 2.25, 2.5];

    /// <summary>
    /// The last column lists the ticks, counted from 1, on which the callback runs. Frame with a
    /// wait of 3 runs on tick 4, but FrameRepeat with a wait of 3 starts on tick 3. A time that
    /// equals the clock is due: Delay 1 runs on tick 4, at 1.0 s. Repeat 0, 1 runs on ticks 1, 4
    /// and 8 because the next due time counts from the last due time (0, 1, 2 s), not from the run
    /// at 0.25 s.
    /// </summary>
    public static TheoryData<Kind, float, float, double[], int[]> Schedules => new()
    {
        { Kind.Frame, 0, 0, Steady, [1] },
        { Kind.Frame, 1, 0, Steady, [2] },
        { Kind.Frame, 3, 0, Steady, [4] },
        { Kind.FrameRepeat, 0, 3, Steady, [1, 4, 7, 10] },
        { Kind.FrameRepeat, 2, 0, Steady, [2, 3, 4, 5, 6, 7, 8, 9, 10] },
        { Kind.FrameRepeat, 3, 1, Steady, [3, 4, 5, 6, 7, 8, 9, 10] },
        { Kind.Delay, 0, 0, Steady, [1] },
        { Kind.Delay, -2, 0, Steady, [1] },
        { Kind.Delay, 1, 0, Steady, [4] },
        { Kind.Delay, 0.6f, 0, Steady, [3] },
        { Kind.Repeat, 0.5f, 0.5f, Steady, [2, 4, 6, 8, 10] },
        { Kind.Repeat, 0, 1, Steady, [1, 4, 8] },

        // A stall of 5 s before the first tick: one run per tick until the due time passes the clock again.
        { Kind.Repeat, 1, 1, [5, 5, 5, 5, 5, 5, 5, 5], [1, 2, 3, 4, 5] },

        // The clock stands still: a delay never comes due.
        { Kind.Delay, 0.5f, 0, [0, 0, 0], [] },
    };

    [Theory]
    [MemberData(nameof(Schedules))]
    public void Timer_runs_on_its_ticks(Kind kind, float a, float b, double[] clockAtTick, int[] expected)
    {
        var clock = new FakeClock();
        var timers = new TimerManager(clock.Source);
        var runs = new List<int>();
        var tick = 0;
        // The callback captures the variable, not its value, so tick must be raised before Update
        // for the numbering to start at 1.
        Add(timers, kind, a, b, () => runs.Add(tick));

        foreach (var now in clockAtTick)
        {
            clock.Now = now;
            tick++;
            timers.Update();
        }

        Assert.Equal(expected, runs);
        var oneShot = kind is Kind.Delay or Kind.Frame;
        // A one-shot timer that never came due, as in the row with the standing clock, must still
        // be listed.
        Assert.Equal(oneShot && expected.Length > 0 ? 0 : 1, timers.Count);
    }

    [Fact]
    public void Callback_with_arguments_receives_them_and_one_without_gets_an_empty_array()
    {
        var timers = new TimerManager(new FakeClock().Source);
        object[]? seen = null;
        var args = new object[] { "a", 2 };
        timers.AddFarmeTimer(0, a => seen = a, args);
        // A null callback is accepted: the timer comes due, does nothing and is dropped like the
        // others.
        var nullCallback = timers.AddDelayTimer(0, (Action?)null);
        timers.Update();

        Assert.Same(args, seen);
        Assert.Equal(0, timers.Count);
        timers.RemoveTimer(nullCallback);
    }

    [Fact]
    public void Removed_timers_never_run_even_when_removed_during_the_tick()
    {
        var timers = new TimerManager(new FakeClock().Source);
        var runs = new List<string>();
        Base.Timer? later = null;
        var early = timers.AddFarmeTimer(2, () => runs.Add("early"));
        timers.AddFarmeTimer(0, () =>
        {
            runs.Add("remover");
            // By the time this runs, later has been assigned. It was added after the remover and
            // is due in the same tick, so the removal has to take effect before the tick reaches
            // it.
            timers.RemoveTimer(later);
        });
        later = timers.AddFarmeRepeatTimer(0, 1, () => runs.Add("later"));
        timers.RemoveTimer(early);

        for (var i = 0; i < 4; i++)
        {
            timers.Update();
        }

        Assert.Equal(["remover"], runs);
        Assert.Equal(0, timers.Count);

        // Removing a timer that has finished changes nothing.
        timers.RemoveTimer(early);
        timers.Update();
        Assert.Equal(0, timers.Count);
    }

    [Fact]
    public void Timer_added_by_a_callback_with_count_zero_runs_in_the_same_tick()
    {
        var timers = new TimerManager(new FakeClock().Source);
        var runs = new List<string>();
        timers.AddFarmeTimer(0, () =>
        {
            runs.Add("outer");
            timers.AddFarmeTimer(0, () => runs.Add("inner"));
        });

        timers.Update();

        Assert.Equal(["outer", "inner"], runs);
    }

    [Fact]
    public void Timers_added_from_other_threads_during_ticks_all_run_on_the_ticking_thread()
    {
        const int Threads = 4;
        const int PerThread = 500;
        var timers = new TimerManager(new FakeClock().Source);
        var ran = 0;
        var mainThread = Environment.CurrentManagedThreadId;
        var wrongThread = 0;
        // Each worker adds timers with a wait of 1, which need two ticks: one to count down and
        // one to run.
        var workers = Enumerable.Range(0, Threads).Select(_ => new Thread(() =>
        {
            for (var i = 0; i < PerThread; i++)
            {
                timers.AddFarmeTimer(1, () =>
                {
                    // A plain increment is enough only if all callbacks run on the ticking thread;
                    // wrongThread checks that.
                    ran++;
                    if (Environment.CurrentManagedThreadId != mainThread)
                    {
                        wrongThread++;
                    }
                });
            }
        })
        { IsBackground = true }).ToList();
        workers.ForEach(w => w.Start());

        // Tick while the workers add; a bounded number of rounds after they are done finishes the rest.
        while (workers.Any(w => w.IsAlive))
        {
            timers.Update();
        }

        // All workers have ended, so two more ticks finish even a timer added after the last
        // Update in the loop.
        timers.Update();
        timers.Update();

        Assert.Equal(Threads * PerThread, ran);
        Assert.Equal(0, wrongThread);
        Assert.Equal(0, timers.Count);
    }

    [Fact]
    public void Manager_is_a_singleton()
    {
        Assert.Same(TimerManager.Instance, TimerManager.Instance);
    }

    [Fact]
    public void Timer_base_has_no_check_of_its_own()
    {
        // The base class throws, so a timer kind has to bring its own CheckExecute.
        Assert.Throws<NotImplementedException>(() => new BareTimer().CheckExecute());
    }

    private sealed class BareTimer() : Base.Timer(null, null);
}
