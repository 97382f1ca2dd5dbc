namespace Shell.Tests.Core;

/// <summary>A monotonic clock the test moves by hand.</summary>
public sealed class FakeClock
{
    public double Now { get; set; }

    public Func<double> Source => () => Now;
}
