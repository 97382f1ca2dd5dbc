namespace Engine.Core;

/// <summary>The frame timing of one loop; <see cref="Time"/> reads the running loop's.</summary>
internal sealed class TimeState
{
    public int FrameCount;
    public double DeltaTime;
    public double UnscaledDeltaTime;
    public double TimeSinceStart;
    public double UnscaledTimeSinceStart;
    public double FixedTime;
    public double TimeScale = 1.0;
    public double FixedDeltaTime = 0.02;
    public double MaximumDeltaTime = 1.0 / 3.0;
    public int TargetFrameRate = 60;
    public bool InFixedStep;
    public double LastFrameClock;
    public double StartClock;
}
