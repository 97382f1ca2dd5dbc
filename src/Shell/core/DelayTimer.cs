/*
 * Fixes a due time at construction; the owner then polls CheckExecute, which compares the clock
 * with it.
 */
using Shell.Core;

namespace Base;

/// <summary>Runs once when the monotonic clock reaches its due time.</summary>
public class DelayTimer : Timer
{
    private readonly Func<double> _clock;
    private readonly double _executeTime;

    public DelayTimer(float delayTime, Action<object[]>? callback, object[]? args = null)
        : this(delayTime, callback, args, () => MonotonicClock.Seconds)
    {
    }

    public DelayTimer(float delayTime, Action<object[]>? callback, object[]? args, Func<double> clock)
        : base(callback, args)
    {
        ArgumentNullException.ThrowIfNull(clock);
        _clock = clock;
        // The delay counts from construction, not from the first check.
        _executeTime = clock() + MonotonicClock.TimerSeconds(delayTime);
    }

    public override bool CheckExecute()
    {
        // With a due time of 12.0, a check at 11.9 waits and one at exactly 12.0 runs.
        if (_clock() < _executeTime)
        {
            return false;
        }

        Execute();
        // Nothing records the run, so another check after true would execute again.
        return true;
    }
}
