namespace Engine.Core;

/// <summary>A clock that moves only when told to, so frames can be stepped deterministically.</summary>
public sealed class ManualClock : IClock
{
    public ManualClock(double start = 0)
    {
        Now = start;
    }

    public double Now { get; set; }

    public void Advance(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        Now += seconds;
    }

    /// <summary>Waiting on a manual clock moves it forward, so a paced loop runs without sleeping.</summary>
    public void WaitUntil(double seconds)
    {
        if (seconds > Now)
        {
            Now = seconds;
        }
    }
}
