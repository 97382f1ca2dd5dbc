using Microsoft.Extensions.Time.Testing;

namespace Shell.Tests.Core;

/// <summary>Fake time providers for the process's time source.</summary>
public static class FakeTime
{
    /// <summary>A provider standing still at this local time (its local zone is UTC, so the wall time is the same).</summary>
    public static FakeTimeProvider At(DateTime local) =>
        new(new DateTimeOffset(DateTime.SpecifyKind(local, DateTimeKind.Unspecified), TimeSpan.Zero));
}
