using Engine;
using Engine.Core;

namespace Shell.Core;

/// <summary>Seconds since an arbitrary start, from the process's time source: clock changes do not move it.</summary>
public static class MonotonicClock
{
    public static double Seconds => TimeSource.Elapsed.TotalSeconds;

    /// <summary>Seconds as the timers count them: 100-nanosecond units from a single-precision product, truncated.</summary>
    public static double TimerSeconds(float seconds)
    {
        var product = (float)(seconds * 10_000_000f);
        return (long)product / (double)TimeSpan.TicksPerSecond;
    }
}
