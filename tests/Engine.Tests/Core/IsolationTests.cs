/*
 * Checks that an exception in user code stays contained: it is reported once, and the other
 * callbacks, routines and posted actions still run. Each test puts a failing piece ahead of a
 * healthy one in a TestLoop, then compares the trace and the logged exceptions. Thrower and Probe
 * serve the component tests, and the two iterators at the end serve the routine test.
 */
using System.Collections;
using Engine.Core;
using Engine.Tests.Support;

namespace Engine.Tests.Core;

[Collection(EngineStateCollection.Name)]
public sealed class IsolationTests
{
    [Theory]
    [InlineData("Awake")]
    [InlineData("Start")]
    [InlineData("Update")]
    [InlineData("LateUpdate")]
    public void A_throwing_callback_is_reported_once_and_the_others_still_run(string where)
    {
        using var t = new TestLoop();
        var trace = new List<string>();
        var o = new SceneObject("o");
        // Added before the probe so that its callback comes first; the probe's full trace then
        // proves that the failure did not cut the pass short.
        Thrower.Add(o, where);
        Probe.Add(o, trace, "after");
        t.Frames(1, 0.02);

        var report = Assert.Single(t.Messages, m => m.Kind == LogKind.Exception);
        Assert.Contains($"boom in {where}", report.Text, StringComparison.Ordinal);
        Assert.Contains(nameof(Thrower), report.Stack, StringComparison.Ordinal);
        Assert.Equal("after.Awake after.OnEnable after.Start after.FixedUpdate after.Update after.LateUpdate", string.Join(' ', trace));
    }

    [Fact]
    public void A_throwing_OnDisable_does_not_stop_the_destruction()
    {
        using var t = new TestLoop();
        var trace = new List<string>();
        var o = new SceneObject("o");
        Thrower.Add(o, "OnDisable");
        Probe.Add(o, trace, "p");
        EngineObject.DestroyImmediate(o);

        Assert.False(o.IsAlive);
        Assert.Single(t.Exceptions);
        // Compares the end alone, as the trace begins with the probe's Awake and OnEnable from
        // when it was added.
        Assert.EndsWith("p.OnDisable p.OnDestroy", string.Join(' ', trace), StringComparison.Ordinal);
    }

    [Fact]
    public void A_throwing_routine_ends_and_the_others_go_on()
    {
        using var t = new TestLoop();
        var host = new SceneObject("h").AddComponent<Host>();
        var steps = new List<string>();
        var bad = host.StartRoutine(Bad(steps));
        var good = host.StartRoutine(Good(steps));
        t.Frames(3);

        Assert.True(bad.IsDone);
        Assert.False(good.IsDone);
        // Both routines run to their first yield inside StartRoutine, which gives bad0 and good0
        // before a frame runs. The first frame then ends the bad one through its finally block,
        // and the good one advances once in each of the 3 frames.
        Assert.Equal(["bad0", "good0", "bad.finally", "good1", "good2", "good3"], steps);
        Assert.Single(t.Exceptions);
    }

    [Fact]
    public void A_throwing_posted_action_does_not_stop_the_queue()
    {
        using var t = new TestLoop();
        var ran = new List<int>();
        MainThreadQueue.Post(() => ran.Add(1));
        // Stands between two working actions, so the 3 in the result shows that the queue went on
        // past it.
        MainThreadQueue.Post(() => throw new InvalidOperationException("posted"));
        MainThreadQueue.Post(() => ran.Add(3));
        t.Frames(1);

        Assert.Equal([1, 3], ran);
        Assert.Contains("posted", Assert.Single(t.Exceptions), StringComparison.Ordinal);
    }

    private static IEnumerator Bad(List<string> steps)
    {
        try
        {
            steps.Add("bad0");
            yield return null;
            throw new InvalidOperationException("routine failed");
        }
        finally
        {
            steps.Add("bad.finally");
        }
    }

    /// <summary>
    /// Never ends by itself, so IsDone staying false means that the other routine's failure did not
    /// stop it.
    /// </summary>
    private static IEnumerator Good(List<string> steps)
    {
        for (var i = 0; ; i++)
        {
            steps.Add($"good{i}");
            yield return null;
        }
    }
}
