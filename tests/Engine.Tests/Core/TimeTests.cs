using Engine.Tests.Support;

namespace Engine.Tests.Core;

[Collection(EngineStateCollection.Name)]
public sealed class TimeTests
{
    [Fact]
    public void Frames_count_and_accumulate_scaled_and_unscaled_time()
    {
        using var t = new TestLoop();
        t.Frames(2, 0.1);
        Time.TimeScale = 2f;
        t.Frames(1, 0.1);

        Assert.Equal(3, Time.FrameCount);
        Assert.Equal(0.2f, Time.DeltaTime, 5);
        Assert.Equal(0.1f, Time.UnscaledDeltaTime, 5);
        Assert.Equal(0.4f, Time.TimeSinceStart, 5);
        Assert.Equal(0.3f, Time.UnscaledTimeSinceStart, 5);
        t.Clock.Advance(0.05);
        Assert.Equal(0.35f, Time.RealtimeSinceStartup, 5);
    }

    [Theory]
    [InlineData(0.01, 1f, 0, 1)]
    [InlineData(0.02, 1f, 1, 2)]
    [InlineData(0.05, 1f, 2, 5)]
    [InlineData(0.1, 0f, 0, 0)]
    [InlineData(0.1, 0.5f, 2, 5)]
    [InlineData(5.0, 1f, 16, 33)]
    public void Fixed_steps_follow_scaled_time_and_a_long_stall_is_capped(double dt, float scale, int afterOne, int afterTwoInAll)
    {
        using var t = new TestLoop();
        var trace = new List<string>();
        Time.TimeScale = scale;
        Probe.Add(new SceneObject("o"), trace, "a");
        t.Frames(1, dt);
        var first = trace.Count(e => e == "a.FixedUpdate");
        t.Frames(1, dt);
        Assert.Equal((afterOne, afterTwoInAll), (first, trace.Count(e => e == "a.FixedUpdate")));
    }

    [Fact]
    public void Inside_a_fixed_step_delta_time_is_the_fixed_step()
    {
        using var t = new TestLoop();
        var seen = new List<float>();
        new SceneObject("o").AddComponent<FixedProbe>().Seen = seen;
        t.Frames(1, 0.05);
        Assert.Equal([0.02f, 0.02f], seen);
        Assert.Equal(0.05f, Time.DeltaTime, 5);
    }

    private sealed class FixedProbe : Behaviour
    {
        public List<float> Seen { get; set; } = [];

        protected override void FixedUpdate() => Seen.Add(Time.DeltaTime);
    }
}
