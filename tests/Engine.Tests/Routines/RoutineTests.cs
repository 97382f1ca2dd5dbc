/*
 * Checks when routines run, wait and stop on a component. Each test builds a TestLoop, adds a Host
 * component to a scene object, starts one of the iterators at the bottom of the class, and
 * advances frames by hand. The iterators write to lists as they go, so the order of steps, waits
 * and finally blocks can be compared as one string. The loop has to come first, since it drives
 * the frames and collects the log messages and exceptions.
 */
using System.Collections;
using Engine.Tests.Support;

namespace Engine.Tests.Routines;

/// <summary>
/// Time and the scene are shared engine state; xUnit does not run tests of one collection in
/// parallel with each other.
/// </summary>
[Collection(EngineStateCollection.Name)]
public sealed class RoutineTests
{
    [Fact]
    public void The_first_step_runs_at_once_and_each_yield_null_waits_a_frame()
    {
        using var t = new TestLoop();
        var host = new SceneObject("h").AddComponent<Host>();
        var frames = new List<int>();
        var r = host.StartRoutine(Count(frames, 3));
        // No frame has run yet, so the 0 was added inside StartRoutine itself.
        Assert.Equal([0], frames);
        t.Frames(3);
        Assert.Equal([0, 1, 2, 3], frames);
        Assert.True(r.IsDone);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Disabling_or_destroying_the_component_stops_the_routine_and_runs_finally_blocks_inner_first(bool destroy)
    {
        using var t = new TestLoop();
        var host = new SceneObject("h").AddComponent<Host>();
        var log = new List<string>();
        // Outer logs and yields Inner, which logs in the same call, so both iterators are open
        // when the stop comes.
        var r = host.StartRoutine(Outer(log));
        t.Frames(1);
        if (destroy)
        {
            EngineObject.DestroyImmediate(host.SceneObject);
        }
        else
        {
            host.Enabled = false;
        }

        // The routine is done, and its finally blocks have run, before another frame passes.
        Assert.True(r.IsDone);
        Assert.Equal("outer inner inner.finally outer.finally", string.Join(' ', log));
        // Two more frames show that nothing resumes: the log keeps its four entries.
        t.Frames(2);
        Assert.Equal(4, log.Count);
    }

    [Fact]
    public void Deactivating_the_object_stops_its_routines()
    {
        using var t = new TestLoop();
        var host = new SceneObject("h").AddComponent<Host>();
        var log = new List<string>();
        var r = host.StartRoutine(Outer(log));
        host.SceneObject.SetActive(false);
        Assert.True(r.IsDone);
        Assert.Contains("outer.finally", log);
    }

    [Fact]
    public void A_routine_that_stops_itself_ends_after_its_step()
    {
        using var t = new TestLoop();
        var host = new SceneObject("h").AddComponent<Host>();
        var log = new List<string>();
        // The stop comes in the middle of the second step. That step still runs on to its next
        // yield, which gives "stopped", and then the iterator is disposed, which gives "finally".
        host.StartRoutine(SelfStopping(host, log));
        t.Frames(2);
        Assert.Equal("step stopped finally", string.Join(' ', log));
    }

    [Fact]
    public void Nested_iterators_and_routine_handles_are_waited_for()
    {
        using var t = new TestLoop();
        var host = new SceneObject("h").AddComponent<Host>();
        var log = new List<string>();
        var r = host.StartRoutine(Parent(host, log));
        t.Frames(4);
        Assert.True(r.IsDone);
        // The number after @ is the frame. A child starts in the frame that yields it (c0@0), and
        // the parent goes on in the frame the child ends (c1@1, p1@1). A routine handle behaves
        // alike: h1 and p2 both fall in frame 2.
        Assert.Equal("p0 c0@0 c1@1 p1@1 h0@1 h1@2 p2@2", string.Join(' ', log));
    }

    [Fact]
    public void Seconds_follow_the_time_scale_and_realtime_seconds_do_not()
    {
        using var t = new TestLoop();
        var host = new SceneObject("h").AddComponent<Host>();
        Time.TimeScale = 0.5f;
        var scaled = host.StartRoutine(Wait(new WaitForSeconds(1f)));
        var real = host.StartRoutine(Wait(new WaitForSecondsRealtime(1f)));
        // 11 steps of 0.1 make 1.1 real seconds but 0.55 scaled ones. The 10 below bring the
        // scaled time to 1.05, past the wait with half a step to spare for rounding.
        t.Frames(11, 0.1);
        Assert.False(scaled.IsDone);
        Assert.True(real.IsDone);
        t.Frames(10, 0.1);
        Assert.True(scaled.IsDone);
    }

    [Fact]
    public void An_asynchronous_operation_and_a_condition_are_waited_for()
    {
        using var t = new TestLoop();
        var host = new SceneObject("h").AddComponent<Host>();
        var op = new ManualOperation();
        var flag = false;
        var onOp = host.StartRoutine(Wait(op));
        var onFlag = host.StartRoutine(Wait(new WaitUntil(() => flag)));
        t.Frames(3);
        Assert.False(onOp.IsDone);
        Assert.False(onFlag.IsDone);
        // Both waits are released between frames, so the routines are seen as done only after the
        // next frame polls them.
        op.Finish();
        flag = true;
        t.Frames(1);
        Assert.True(onOp.IsDone);
        Assert.True(onFlag.IsDone);
    }

    [Fact]
    public void End_of_frame_waits_resume_after_the_frame_was_presented()
    {
        using var t = new TestLoop();
        var host = new SceneObject("h").AddComponent<Host>();
        var presented = new List<int>();
        host.StartRoutine(EndOfFrames(t.Renderer, presented));
        t.Frames(2);
        // The count is read after each wait. Resuming before the present would give 0 and 1.
        Assert.Equal([1, 2], presented);
    }

    [Fact]
    public void A_routine_cannot_start_on_a_disabled_component()
    {
        using var t = new TestLoop();
        var host = new SceneObject("h").AddComponent<Host>();
        host.Enabled = false;
        var log = new List<string>();
        // The caller still gets a handle, already done. The iterator was never advanced, so its
        // finally block does not run either.
        var r = host.StartRoutine(Outer(log));
        Assert.True(r.IsDone);
        Assert.Empty(log);
        Assert.Contains(t.Messages, m => m.Kind == LogKind.Warning);
    }

    [Fact]
    public void Nothing_can_be_restarted_on_an_object_being_destroyed()
    {
        using var t = new TestLoop();
        var trace = new List<string>();
        var o = new SceneObject("o");
        var host = o.AddComponent<Host>();
        var probe = Probe.Add(o, trace, "a");
        var log = new List<string>();
        Routine? late = null;
        // Runs during OnDestroy and tries two ways back to life: a new routine on a sibling
        // component, and switching the probe off and on.
        probe.OnDestroyHook = p =>
        {
            late = host.StartRoutine(Outer(log));
            p.Enabled = false;
            p.Enabled = true;
        };
        EngineObject.DestroyImmediate(o);
        t.Frames(2);

        // Also shows that the hook ran, since late is null until then.
        Assert.True(late!.IsDone);
        Assert.Empty(log);
        // The toggling in the hook adds no second OnDisable or OnEnable.
        Assert.Equal("a.Awake a.OnEnable a.OnDisable a.OnDestroy", string.Join(' ', trace));
    }

    [Fact]
    public void An_exception_in_a_nested_iterator_disposes_the_whole_stack()
    {
        using var t = new TestLoop();
        var host = new SceneObject("h").AddComponent<Host>();
        var log = new List<string>();
        var r = host.StartRoutine(OuterOfThrowing(log));
        // Throwing gets past its yield in this frame. The exception does not leave Frames; the
        // loop records it once, and the waiting outer iterator is disposed.
        t.Frames(1);
        Assert.True(r.IsDone);
        Assert.Equal("outer.finally", string.Join(' ', log));
        Assert.Single(t.Exceptions);
    }

    /// <summary>
    /// Records n + 1 frames with n yields: there is none after the last entry, so the routine ends
    /// in the same step.
    /// </summary>
    private static IEnumerator Count(List<int> frames, int n)
    {
        for (var i = 0; i <= n; i++)
        {
            frames.Add(Time.FrameCount);
            if (i < n)
            {
                yield return null;
            }
        }
    }

    private static IEnumerator Outer(List<string> log)
    {
        try
        {
            log.Add("outer");
            yield return Inner(log);
        }
        finally
        {
            log.Add("outer.finally");
        }
    }

    /// <summary>
    /// Has no end of its own, so "inner.finally" can only come from disposal.
    /// </summary>
    private static IEnumerator Inner(List<string> log)
    {
        try
        {
            log.Add("inner");
            while (true)
            {
                yield return null;
            }
        }
        finally
        {
            log.Add("inner.finally");
        }
    }

    private static IEnumerator SelfStopping(Host host, List<string> log)
    {
        try
        {
            log.Add("step");
            yield return null;
            host.StopAllRoutines();
            log.Add("stopped");
            yield return null;
            log.Add("never");
        }
        finally
        {
            log.Add("finally");
        }
    }

    /// <summary>
    /// Waits first on a bare iterator, then on the handle of a routine started separately on the
    /// host.
    /// </summary>
    private static IEnumerator Parent(Host host, List<string> log)
    {
        log.Add("p0");
        yield return Child(log);
        log.Add($"p1@{Time.FrameCount}");
        yield return host.StartRoutine(Handle(log));
        log.Add($"p2@{Time.FrameCount}");
    }

    private static IEnumerator Child(List<string> log)
    {
        log.Add($"c0@{Time.FrameCount}");
        yield return null;
        log.Add($"c1@{Time.FrameCount}");
    }

    private static IEnumerator Handle(List<string> log)
    {
        log.Add($"h0@{Time.FrameCount}");
        yield return null;
        log.Add($"h1@{Time.FrameCount}");
    }

    /// <summary>
    /// Yields once, so the routine is done as soon as the given instruction is.
    /// </summary>
    private static IEnumerator Wait(object instruction)
    {
        yield return instruction;
    }

    private static IEnumerator EndOfFrames(Engine.Rendering.NullRenderer renderer, List<int> presented)
    {
        // One instruction object serves all the waits, so it has to work when yielded again.
        var end = new WaitForEndOfFrame();
        while (true)
        {
            yield return end;
            presented.Add(renderer.PresentCount);
        }
    }

    private static IEnumerator OuterOfThrowing(List<string> log)
    {
        try
        {
            yield return Throwing();
        }
        finally
        {
            log.Add("outer.finally");
        }
    }

    private static IEnumerator Throwing()
    {
        // Puts the failure into a later frame, outside the StartRoutine call.
        yield return null;
        throw new InvalidOperationException("nested failed");
    }

    /// <summary>
    /// An operation that completes when the test says so, by calling the base class's Complete.
    /// </summary>
    private sealed class ManualOperation : AsyncOperation
    {
        public void Finish() => Complete();
    }
}
