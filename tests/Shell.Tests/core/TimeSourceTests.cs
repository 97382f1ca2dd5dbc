/*
 * Checks that clocks, log stamps and timers take their time from TimeSource. The tests install a
 * FakeTime through TimeSource.Use and, where time must pass, advance it by hand, so nothing waits
 * for real time. The provider is process-wide, so ShellState.Reset runs before and after each test
 * to keep a fake one from reaching the next.
 */
using Base;
using Engine;
using Engine.Core;
using Shell.Core;

namespace Shell.Tests.Core;

/// <summary>Every clock of the engine and the shell reads the process's one time source.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class TimeSourceTests : IDisposable
{
    private static readonly DateTime Start = new(2024, 3, 9, 14, 3, 27, 45);

    public TimeSourceTests() => ShellState.Reset();

    public void Dispose() => ShellState.Reset();

    [Fact]
    public void Every_clock_follows_a_fake_provider()
    {
        var time = FakeTime.At(Start);
        TimeSource.Use(time);
        var loopClock = new SystemClock();
        var bundleLoad = new AssertBundleAsyncLoader();

        time.Advance(TimeSpan.FromSeconds(90));

        // Stamped when the loader was made, so it stays at Start while the clocks move on.
        Assert.Equal(Start, bundleLoad.lastUpdateTime);
        Assert.Equal(Start.AddSeconds(90), AssertBundleAsyncLoader.Now);
        Assert.Equal(Start.AddSeconds(90), GameLaunch.Now);
        // 14:03:27.045 plus 90 s.
        Assert.StartsWith("14:04:57.045-", Debugger.GetLogFormat(LogKind.Log, "text"), StringComparison.Ordinal);
        Assert.Equal(90, MonotonicClock.Seconds, 6);
        Assert.Equal(90, loopClock.Now, 6);
        Assert.Equal(DateTimeKind.Local, TimeSource.LocalNow.Kind);
    }

    [Fact]
    public void The_timers_run_on_the_time_source()
    {
        var time = FakeTime.At(Start);
        TimeSource.Use(time);
        var runs = 0;
        TimerManager.Instance.AddDelayTimer(2f, () => runs++);

        // The ticks fall at 0, 1.5 and 2.5 s, and only the last is past the 2 s delay.
        TimerManager.Instance.Update();
        time.Advance(TimeSpan.FromSeconds(1.5));
        TimerManager.Instance.Update();
        Assert.Equal(0, runs);

        time.Advance(TimeSpan.FromSeconds(1));
        TimerManager.Instance.Update();
        Assert.Equal(1, runs);
    }

    [Fact]
    public void The_reset_puts_the_system_provider_back()
    {
        TimeSource.Use(FakeTime.At(Start));
        ShellState.Reset();
        Assert.Same(TimeProvider.System, TimeSource.Provider);
    }
}
