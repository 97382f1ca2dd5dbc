namespace Engine.Core;

/// <summary>
/// Real time from a time provider, by default the process's <see cref="TimeSource"/>. Waiting sleeps, so a loop on
/// a fake provider that nobody moves would wait for ever: such a loop takes a <see cref="ManualClock"/>.
/// </summary>
public sealed class SystemClock : IClock
{
    private readonly TimeProvider _time;
    private readonly long _start;

    public SystemClock(TimeProvider? time = null)
    {
        _time = time ?? TimeSource.Provider;
        _start = _time.GetTimestamp();
    }

    public double Now => _time.GetElapsedTime(_start).TotalSeconds;

    public void Sleep(double seconds)
    {
        if (seconds > 0)
        {
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
        }
    }

    public void WaitUntil(double seconds)
    {
        while (true)
        {
            var left = seconds - Now;
            if (left <= 0)
            {
                return;
            }

            // Sleep coarsely, then give up the time slice for the last stretch.
            if (left > 0.002)
            {
                Thread.Sleep(TimeSpan.FromSeconds(left - 0.001));
            }
            else
            {
                Thread.Yield();
            }
        }
    }
}
