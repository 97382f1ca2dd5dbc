namespace Engine.Core;

/// <summary>
/// The process's one source of time, behind every clock of the engine and the shell: the local time of day
/// for logs and dates, and a monotonic count since the source was put in place. Tests put a fake here.
/// </summary>
public static class TimeSource
{
    private static Source s_source = new(TimeProvider.System);

    public static TimeProvider Provider => s_source.Provider;

    /// <summary>The local time, as <see cref="DateTime.Now"/> gives it for the system provider.</summary>
    public static DateTime LocalNow => DateTime.SpecifyKind(s_source.Provider.GetLocalNow().DateTime, DateTimeKind.Local);

    /// <summary>Time since the provider was put in place; clock changes do not move it.</summary>
    public static TimeSpan Elapsed
    {
        get
        {
            var source = s_source;
            return source.Provider.GetElapsedTime(source.Start);
        }
    }

    /// <summary>Puts <paramref name="provider"/> in place; <see cref="Elapsed"/> starts again from zero.</summary>
    public static void Use(TimeProvider provider)
    {
        ArgumentNullException.ThrowIfNull(provider);
        s_source = new Source(provider);
    }

    internal static void Reset() => Use(TimeProvider.System);

    // Provider and start are replaced together, so a reader never pairs one provider's start with another's count.
    private sealed class Source(TimeProvider provider)
    {
        public TimeProvider Provider { get; } = provider;

        public long Start { get; } = provider.GetTimestamp();
    }
}
