using Shell.Core;

namespace Base;

/// <summary>Runs first after its delay, then every interval; it falls behind one run per tick, never two.</summary>
public class RepeatTimer : Timer
{
    private readonly Func<double> _clock;
    private double _executeTime;
    private readonly double _repeatTime;

    public RepeatTimer(float delayTime, float repeatTime, Action<object[]>? callback, object[]? args = null)
        : this(delayTime, repeatTime, callback, args, () => MonotonicClock.Seconds)
    {
    }

    public RepeatTimer(float delayTime, float repeatTime, Action<object[]>? callback, object[]? args, Func<double> clock)
        : base(callback, args)
    {
        ArgumentNullException.ThrowIfNull(clock);
        _clock = clock;
        _executeTime = clock() + MonotonicClock.TimerSeconds(delayTime);
        _repeatTime = MonotonicClock.TimerSeconds(repeatTime);
    }

    public override bool CheckExecute()
    {
        if (_clock() >= _executeTime)
        {
            Execute();

            // From the previous due time, so the rhythm does not drift with the frame rate.
            _executeTime += _repeatTime;
        }

        return false;
    }
}
