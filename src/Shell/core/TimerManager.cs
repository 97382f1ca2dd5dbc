using Shell.Core;

namespace Base;

/// <summary>
/// Runs callbacks later on the main thread: after a delay, at an interval, after a number of ticks or every
/// so many ticks. Any thread may add or remove timers; <see cref="Update"/> runs once a frame on the main
/// thread. Time comes from a monotonic clock, so a change of the device clock neither stalls nor fires them.
/// A callback that throws is logged and its timer stays due (it runs again next tick); the timers behind it
/// still get their check in the same tick.
/// </summary>
public class TimerManager : Singleton<TimerManager>
{
    private static readonly object threadLoack = new();

    private readonly List<Timer?> _timers = new();
    private readonly HashSet<Timer> _removed = new(ReferenceEqualityComparer.Instance);
    private readonly Func<double> _clock;

    public TimerManager()
        : this(() => MonotonicClock.Seconds)
    {
    }

    /// <summary>A service on its own clock (seconds, monotonic).</summary>
    public TimerManager(Func<double> clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        _clock = clock;
    }

    /// <summary>Number of live timers.</summary>
    public int Count
    {
        get
        {
            lock (threadLoack)
            {
                return _timers.Count;
            }
        }
    }

    public Timer AddDelayTimer(float delayTime, Action? callback) =>
        Add(new DelayTimer(delayTime, Wrap(callback), null, _clock));

    public Timer AddDelayTimer(float delayTime, Action<object[]>? callback, object[]? args) =>
        Add(new DelayTimer(delayTime, callback, args, _clock));

    public Timer AddRepeatTimer(float delayTime, float repeatTime, Action? callback) =>
        Add(new RepeatTimer(delayTime, repeatTime, Wrap(callback), null, _clock));

    public Timer AddRepeatTimer(float delayTime, float repeatTime, Action<object[]>? callback, object[]? args) =>
        Add(new RepeatTimer(delayTime, repeatTime, callback, args, _clock));

    public Timer AddFarmeTimer(int farmeCount, Action? callback) =>
        Add(new FrameTimer(farmeCount, Wrap(callback)));

    public Timer AddFarmeTimer(int farmeCount, Action<object[]>? callback, object[]? args) =>
        Add(new FrameTimer(farmeCount, callback, args));

    public Timer AddFarmeRepeatTimer(int delayFrame, int repeatFrame, Action? callback) =>
        Add(new FrameRepeatTimer(delayFrame, repeatFrame, Wrap(callback)));

    public Timer AddFarmeRepeatTimer(int delayFrame, int repeatFrame, Action<object[]>? callback, object[]? args) =>
        Add(new FrameRepeatTimer(delayFrame, repeatFrame, callback, args));

    /// <summary>Drops the timer at its next check without running it. Callable from any thread.</summary>
    public void RemoveTimer(Timer? timer)
    {
        if (timer is null)
        {
            return;
        }

        lock (threadLoack)
        {
            // A finished timer is no longer listed; remembering it would only leak.
            if (!timer.Finished)
            {
                _removed.Add(timer);
            }
        }
    }

    /// <summary>The tick: checks every timer once, in the order they were added. Main thread only.</summary>
    public void Update()
    {
        var index = 0;
        while (true)
        {
            Timer? timer;
            bool removed;
            lock (threadLoack)
            {
                // The length is read anew each step: a timer added by a callback is checked in this tick.
                if (index >= _timers.Count)
                {
                    return;
                }

                timer = _timers[index];
                if (timer is null)
                {
                    _timers.RemoveAt(index);
                    continue;
                }

                removed = _removed.Contains(timer);
            }

            // Outside the lock, so that a callback may add and remove timers itself.
            if (removed || Check(timer))
            {
                lock (threadLoack)
                {
                    // Other threads only append, so the timer is still at this index.
                    _timers.RemoveAt(index);
                    _removed.Remove(timer);
                    timer.Finished = true;
                }
            }
            else
            {
                index++;
            }
        }
    }

    /// <summary>
    /// One timer's check. A throwing callback is logged and its timer kept: its own state leaves it due, so
    /// it runs again next tick, while one faulty timer cannot starve the ones behind it.
    /// </summary>
    private static bool Check(Timer timer)
    {
        try
        {
            return timer.CheckExecute();
        }
        catch (Exception ex)
        {
            Debugger.LogException(ex);
            return false;
        }
    }

    private Timer Add(Timer timer)
    {
        lock (threadLoack)
        {
            _timers.Add(timer);
        }

        return timer;
    }

    private static Action<object[]>? Wrap(Action? callback) => callback is null ? null : _ => callback();
}
