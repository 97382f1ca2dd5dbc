namespace Engine.Core;

/// <summary>The loop's source of real time, in seconds since the clock started.</summary>
public interface IClock
{
    double Now { get; }

    /// <summary>Returns once <see cref="Now"/> has reached <paramref name="seconds"/>.</summary>
    void WaitUntil(double seconds);

    /// <summary>Waits about <paramref name="seconds"/>, without the precision (and the spinning) of <see cref="WaitUntil"/>.</summary>
    void Sleep(double seconds) => WaitUntil(Now + seconds);
}
