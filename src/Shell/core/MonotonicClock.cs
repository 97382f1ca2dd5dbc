using System.Diagnostics;

namespace Base;

/// <summary>Seconds since an arbitrary start, from the monotonic high-resolution counter: clock changes do not move it.</summary>
public static class MonotonicClock
{
    private static readonly long s_start = Stopwatch.GetTimestamp();

    public static double Seconds => Stopwatch.GetElapsedTime(s_start).TotalSeconds;

    /// <summary>Seconds as the timers count them: 100-nanosecond units from a single-precision product, truncated.</summary>
    public static double TimerSeconds(float seconds)
    {
        var product = (float)(seconds * 10_000_000f);
        return (long)product / (double)TimeSpan.TicksPerSecond;
    }
}
