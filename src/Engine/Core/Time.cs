using Engine.Core;

namespace Engine;

/// <summary>
/// Frame timing of the running loop. Scaled values follow <see cref="TimeScale"/>; unscaled and
/// real-time values do not. Inside a fixed step, <see cref="DeltaTime"/> is the fixed step.
/// </summary>
public static class Time
{
    private static readonly TimeState s_idle = new();

    private static TimeState State => EngineLoop.Current?.TimeState ?? s_idle;

    /// <summary>Frames begun so far; 1 during the first frame.</summary>
    public static int FrameCount => State.FrameCount;

    public static float DeltaTime => (float)(State.InFixedStep ? State.FixedDeltaTime : State.DeltaTime);

    public static float UnscaledDeltaTime => (float)State.UnscaledDeltaTime;

    /// <summary>Scaled time at the start of this frame, in seconds since the loop started.</summary>
    public static float TimeSinceStart => (float)(State.InFixedStep ? State.FixedTime : State.TimeSinceStart);

    public static double TimeSinceStartAsDouble => State.InFixedStep ? State.FixedTime : State.TimeSinceStart;

    public static float UnscaledTimeSinceStart => (float)State.UnscaledTimeSinceStart;

    public static float FixedTime => (float)State.FixedTime;

    /// <summary>Real seconds since the loop started, read from the clock at each call.</summary>
    public static float RealtimeSinceStartup => (float)RealtimeSinceStartupAsDouble;

    public static double RealtimeSinceStartupAsDouble
    {
        get
        {
            var loop = EngineLoop.Current;
            return loop is null ? 0 : loop.Clock.Now - loop.TimeState.StartClock;
        }
    }

    public static float TimeScale
    {
        get => (float)State.TimeScale;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            State.TimeScale = value;
        }
    }

    /// <summary>Seconds of scaled time per fixed step.</summary>
    public static float FixedDeltaTime
    {
        get => (float)State.FixedDeltaTime;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            State.FixedDeltaTime = value;
        }
    }

    /// <summary>A frame's delta time never exceeds this, so a long stall does not run a burst of fixed steps.</summary>
    public static float MaximumDeltaTime
    {
        get => (float)State.MaximumDeltaTime;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            State.MaximumDeltaTime = value;
        }
    }

    /// <summary>Frames per second the loop paces itself to; 0 or less runs unpaced.</summary>
    public static int TargetFrameRate
    {
        get => State.TargetFrameRate;
        set => State.TargetFrameRate = value;
    }

    public static bool InFixedTimeStep => State.InFixedStep;
}
