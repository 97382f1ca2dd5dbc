/*
 * Pins down the order of component callbacks from Awake to OnDestroy, and how the loop starts,
 * stops and cleans up. Most of it is a table of small scenarios: each runs against a fresh
 * TestLoop, lets its probes write to a trace, and is compared with one expected string by
 * Trace_matches. The separate tests cover focus, pause and quit, the ways a run ends, and the
 * static state after disposal. Probes can carry an Update hook, which is how a scenario changes
 * objects in the middle of a frame.
 */
using Engine.Core;
using Engine.Tests.Support;

namespace Engine.Tests.Core;

[Collection(EngineStateCollection.Name)]
public sealed class LifecycleTests
{
    /// <summary>
    /// Frame length in seconds, chosen so that each frame run with it holds one FixedUpdate.
    /// </summary>
    private const double Step = 0.02;

    /// <summary>
    /// Keyed by a description that is also the test's name. A bar in a trace is written by the
    /// scenario itself to separate phases, and scenarios that clear the trace leave their setup out
    /// of the comparison.
    /// </summary>
    private static readonly Dictionary<string, (Action<TestLoop, List<string>> Run, string Expected)> Cases = new()
    {
        ["add on an active object"] = ((t, trace) =>
        {
            var o = new SceneObject("o");
            Probe.Add(o, trace, "a");
            trace.Add("|");
            t.Frames(1, Step);
        }, "a.Awake a.OnEnable | a.Start a.FixedUpdate a.Update a.LateUpdate"),

        ["add on an inactive object waits for activation"] = ((t, trace) =>
        {
            var o = new SceneObject("o");
            o.SetActive(false);
            Probe.Add(o, trace, "a");
            // A whole frame passes while the object is inactive; nothing before the first bar
            // shows that even Awake waits.
            t.Frames(1, Step);
            trace.Add("|");
            o.SetActive(true);
            trace.Add("|");
            t.Frames(1, Step);
        }, "| a.Awake a.OnEnable | a.Start a.FixedUpdate a.Update a.LateUpdate"),

        ["activating a parent wakes the subtree, parents first, skipping inactive children"] = ((t, trace) =>
        {
            var parent = new SceneObject("parent");
            parent.SetActive(false);
            var child = new SceneObject("child");
            child.Transform.SetParent(parent.Transform);
            var hidden = new SceneObject("hidden");
            hidden.Transform.SetParent(parent.Transform);
            // Inactive in its own right, so activating the parent does not wake it and h never
            // appears in the trace.
            hidden.SetActive(false);
            Probe.Add(parent, trace, "p");
            Probe.Add(child, trace, "c");
            Probe.Add(hidden, trace, "h");
            parent.SetActive(true);
            trace.Add("|");
            parent.SetActive(false);
        }, "p.Awake p.OnEnable c.Awake c.OnEnable | p.OnDisable c.OnDisable"),

        ["disabling a later component during Update skips its Update; re-enabling lists it after the others"] = ((t, trace) =>
        {
            var o = new SceneObject("o");
            var a = Probe.Add(o, trace, "a");
            var b = Probe.Add(o, trace, "b");
            t.Frames(1, Step);
            trace.Clear();
            a.OnUpdateHook = _ => b.Enabled = false;
            t.Frames(1, Step);
            trace.Add("|");
            // b is enabled while the Update pass is already running. It misses that pass but is in
            // time for LateUpdate, and its FixedUpdate is absent because that phase came earlier
            // in the frame.
            a.OnUpdateHook = _ => b.Enabled = true;
            t.Frames(1, Step);
        }, "a.FixedUpdate b.FixedUpdate a.Update b.OnDisable a.LateUpdate | a.FixedUpdate a.Update b.OnEnable a.LateUpdate b.LateUpdate"),

        ["destroy during Update takes effect at the end of the frame"] = ((t, trace) =>
        {
            var a = Probe.Add(new SceneObject("a"), trace, "a");
            var b = Probe.Add(new SceneObject("b"), trace, "b");
            t.Frames(1, Step);
            trace.Clear();
            // b still gets its Update and LateUpdate in this frame, and is disabled and destroyed
            // after them.
            a.OnUpdateHook = _ => EngineObject.Destroy(b.SceneObject);
            t.Frames(1, Step);
            trace.Add(b.IsAlive ? "alive" : "gone");
        }, "a.FixedUpdate b.FixedUpdate a.Update b.Update a.LateUpdate b.LateUpdate b.OnDisable b.OnDestroy gone"),

        ["immediate destroy during Update skips the rest of the frame"] = ((t, trace) =>
        {
            var a = Probe.Add(new SceneObject("a"), trace, "a");
            var b = Probe.Add(new SceneObject("b"), trace, "b");
            t.Frames(1, Step);
            trace.Clear();
            // Here b goes at once, inside a's Update, so its own Update and LateUpdate do not
            // follow.
            a.OnUpdateHook = _ => EngineObject.DestroyImmediate(b.SceneObject);
            t.Frames(1, Step);
        }, "a.FixedUpdate b.FixedUpdate a.Update b.OnDisable b.OnDestroy a.LateUpdate"),

        ["a component added during Update starts next frame, before its first Update"] = ((t, trace) =>
        {
            var o = new SceneObject("o");
            var a = Probe.Add(o, trace, "a");
            t.Frames(1, Step);
            trace.Clear();
            a.OnUpdateHook = p =>
            {
                // The hook removes itself first, otherwise the second frame would add another
                // component.
                p.OnUpdateHook = null;
                // Awake and OnEnable run inside this call, but Start waits for the next frame,
                // where it comes before that frame's FixedUpdate.
                Probe.Add(o, trace, "c");
            };
            t.Frames(1, Step);
            trace.Add("|");
            t.Frames(1, Step);
        }, "a.FixedUpdate a.Update c.Awake c.OnEnable a.LateUpdate | c.Start a.FixedUpdate c.FixedUpdate a.Update c.Update a.LateUpdate c.LateUpdate"),

        ["Start runs in the order the components were enabled"] = ((t, trace) =>
        {
            var x = new SceneObject("x");
            var y = new SceneObject("y");
            // The probe on y is added first although x was created first, so the result shows that
            // enabling order counts, not object order.
            Probe.Add(y, trace, "b");
            Probe.Add(x, trace, "a");
            trace.Clear();
            t.Frames(1, Step);
        }, "b.Start a.Start b.FixedUpdate a.FixedUpdate b.Update a.Update b.LateUpdate a.LateUpdate"),

        ["destroying a parent disables then destroys the whole subtree"] = ((t, trace) =>
        {
            var parent = new SceneObject("parent");
            var child = new SceneObject("child");
            child.Transform.SetParent(parent.Transform);
            Probe.Add(parent, trace, "p");
            Probe.Add(child, trace, "c");
            trace.Clear();
            // The whole subtree is disabled before any of it is destroyed, so an OnDisable can
            // still find the other objects alive.
            EngineObject.DestroyImmediate(parent);
            trace.Add(child.IsAlive || parent.IsAlive ? "alive" : "gone");
        }, "p.OnDisable c.OnDisable p.OnDestroy c.OnDestroy gone"),

        ["an object destroyed before it was ever active hears nothing"] = ((t, trace) =>
        {
            var o = new SceneObject("o");
            o.SetActive(false);
            var p = Probe.Add(o, trace, "a");
            // The component was never awake, so it gets neither OnDisable nor OnDestroy, yet it no
            // longer counts as alive.
            EngineObject.DestroyImmediate(o);
            trace.Add(p.IsAlive ? "alive" : "gone");
        }, "gone"),

        ["destroying one component leaves the others"] = ((t, trace) =>
        {
            var o = new SceneObject("o");
            var a = Probe.Add(o, trace, "a");
            Probe.Add(o, trace, "b");
            trace.Clear();
            // Called between frames, but still carried out at the end of the next one, so a even
            // gets its Start and a full frame first.
            EngineObject.Destroy(a);
            t.Frames(1, Step);
            // Counts the probes left on the object; one remains, so the object and b survived.
            trace.Add(o.GetComponents<Probe>().Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }, "a.Start b.Start a.FixedUpdate b.FixedUpdate a.Update b.Update a.LateUpdate b.LateUpdate a.OnDisable a.OnDestroy 1"),

        ["moving under an inactive parent disables"] = ((t, trace) =>
        {
            var parent = new SceneObject("parent");
            parent.SetActive(false);
            var o = new SceneObject("o");
            Probe.Add(o, trace, "a");
            trace.Add("|");
            o.Transform.SetParent(parent.Transform);
            trace.Add("|");
            // Coming back to the root enables the component again without a second Awake. No frame
            // runs here, so Start does not appear.
            o.Transform.SetParent(null);
        }, "a.Awake a.OnEnable | a.OnDisable | a.OnEnable"),

        ["destroyed after a delay of scaled time"] = ((t, trace) =>
        {
            var o = new SceneObject("o");
            Probe.Add(o, trace, "a");
            // Two frames reach 0.04 s, short of 0.05, so the object is alive. The third reaches
            // 0.06, and the object is removed at the end of that frame, after its usual callbacks.
            EngineObject.Destroy(o, 0.05f);
            t.Frames(2, Step);
            trace.Clear();
            trace.Add(o.IsAlive ? "alive" : "gone");
            t.Frames(1, Step);
            trace.Add(o.IsAlive ? "alive" : "gone");
        }, "alive a.FixedUpdate a.Update a.LateUpdate a.OnDisable a.OnDestroy gone"),
    };

    /// <summary>
    /// Passes the keys alone, since the delegates stay in the dictionary and each test looks its
    /// own up by name.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Trace_matches(string name)
    {
        using var t = new TestLoop();
        var trace = new List<string>();
        var (run, expected) = Cases[name];
        run(t, trace);
        Assert.Equal(expected, string.Join(' ', trace));
        // Catches a failure inside a callback, which the loop logs instead of throwing and which
        // could leave the trace unchanged.
        Assert.Empty(t.Exceptions);
    }

    [Fact]
    public void Focus_pause_and_quit_reach_every_enabled_component_of_every_scene()
    {
        using var t = new TestLoop();
        var trace = new List<string>();
        Probe.Add(new SceneObject("a"), trace, "a");
        t.Loop.Scenes.Register("extra", _ => Probe.Add(new SceneObject("b"), trace, "b"));
        // Loaded additively so that the object in the first scene stays; together with the kept
        // object, the probes then live in three places.
        t.Loop.Scenes.LoadScene("extra", LoadSceneMode.Additive);
        var kept = new SceneObject("kept");
        EngineObject.DontDestroyOnLoad(kept);
        Probe.Add(kept, trace, "k");
        t.Frames(1);
        trace.Clear();

        t.Renderer.HasFocus = false;
        t.Renderer.IsMinimized = true;
        t.Frames(1);
        Assert.False(Application.IsFocused);
        Assert.True(Application.IsPaused);
        // The suffix also matches FixedUpdate and LateUpdate, leaving just the focus and pause
        // calls.
        trace.RemoveAll(e => e.EndsWith("Update", StringComparison.Ordinal));
        Application.Quit();
        // The quit was requested before the run, so no frame is counted, yet the quit callbacks
        // are still sent.
        Assert.Equal(0, t.Loop.Run());

        Assert.Equal(
            "a.Focus(False) b.Focus(False) k.Focus(False) a.Pause(True) b.Pause(True) k.Pause(True) a.Quit b.Quit k.Quit",
            string.Join(' ', trace));
    }

    [Fact]
    public void Run_stops_at_the_frame_limit_or_when_the_window_closes()
    {
        using var t = new TestLoop();
        Time.TargetFrameRate = 30;
        Assert.Equal(5, t.Loop.Run(5));
        Assert.Equal(5, Time.FrameCount);
        // Five frames at 30 a second take 5 / 30, about 0.167 s on the test clock.
        Assert.Equal(5.0 / 30, t.Clock.Now, 6);

        t.Renderer.CloseRequested = true;
        // The close request is seen before a frame starts, so the result is 0 despite the limit of
        // 5.
        Assert.Equal(0, t.Loop.Run(5));
    }

    [Fact]
    public void Disposing_the_loop_destroys_everything_and_clears_the_statics()
    {
        var trace = new List<string>();
        // Declared outside the using block so that it can be examined after the loop is gone.
        SceneObject o;
        using (var t = new TestLoop())
        {
            o = new SceneObject("o");
            Probe.Add(o, trace, "a");
            // Left pending on purpose: disposal must drop it without running it, so "posted" may
            // not appear in the trace.
            MainThreadQueue.Post(() => trace.Add("posted"));
            Application.Quit();
        }

        Assert.Null(EngineLoop.Current);
        Assert.False(o.IsAlive);
        Assert.False(Application.IsQuitRequested);
        Assert.Equal(0, MainThreadQueue.PendingCount);
        // No frame was run, so there is no Start; OnDisable and OnDestroy come from the disposal.
        Assert.Equal("a.Awake a.OnEnable a.OnDisable a.OnDestroy", string.Join(' ', trace));
        // A second loop must start from a clean state, with its frame count at zero.
        using var next = new TestLoop();
        Assert.Equal(0, Time.FrameCount);
    }
}
