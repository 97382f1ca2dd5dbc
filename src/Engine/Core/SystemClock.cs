using System.Diagnostics;

namespace Engine;

/// <summary>Real time from a stopwatch.</summary>
public sealed class SystemClock : IClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();

    public double Now => _watch.Elapsed.TotalSeconds;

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
