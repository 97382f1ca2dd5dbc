namespace Engine;

/// <summary>Special values of <see cref="Application.SleepTimeout"/>.</summary>
public static class SleepTimeout
{
    /// <summary>Keep the screen awake.</summary>
    public const int NeverSleep = -1;

    /// <summary>Follow the system's setting.</summary>
    public const int SystemSetting = -2;
}
