/*
 * Checks how the scene manager loads, unloads and finds scenes, and which scene new objects join.
 * A test registers a builder under a name, loads it at once or over frames, and then looks at the
 * scene and the objects the builder made. Each test has its own loop, whose manager starts with
 * one scene named "Untitled". Asynchronous work moves on only when the test runs frames.
 */
using System.Collections;
using Engine.Scenes;
using Engine.Tests.Support;

namespace Engine.Tests.Scenes;

[Collection(EngineStateCollection.Name)]
public sealed class SceneManagerTests
{
    [Fact]
    public void A_single_load_replaces_the_scenes_but_keeps_objects_kept_across_loads()
    {
        using var t = new TestLoop();
        var scenes = t.Loop.Scenes;
        var events = new List<string>();
        scenes.SceneLoaded += (s, m) => events.Add($"loaded {s.Name} {m}");
        scenes.SceneUnloaded += s => events.Add($"unloaded {s.Name}");
        scenes.Register("Launch", _ =>
        {
            var launch = new SceneObject("Launch");
            // The parented object belongs to the scene but is not one of its roots, so
            // GetRootObjects lists only "Launch".
            new SceneObject("RawImage").Transform.SetParent(launch.Transform);
        });
        var old = new SceneObject("old");
        var kept = new SceneObject("kept");
        EngineObject.DontDestroyOnLoad(kept);

        var scene = scenes.LoadScene("Launch");

        Assert.NotNull(scene);
        Assert.True(scene.IsLoaded);
        Assert.Same(scene, scenes.ActiveScene);
        Assert.Equal(["Launch"], scene.GetRootObjects().Select(o => o.Name));
        Assert.Same(scene, SceneObject.Find("Launch/RawImage")!.Scene);
        Assert.False(old.IsAlive);
        Assert.True(kept.IsAlive);
        Assert.Same(scenes.KeptScene, kept.Scene);
        // The scene that holds kept objects is not counted, although "kept" lives in it.
        Assert.Equal(1, scenes.SceneCount);
        // The old scene's unload is reported before the new scene's load.
        Assert.Equal(["unloaded Untitled", "loaded Launch Single"], events);

        // Loading again builds a fresh copy; the kept object still survives.
        var again = scenes.LoadScene("Launch");
        Assert.NotSame(scene, again);
        Assert.False(scene.IsLoaded);
        Assert.True(kept.IsAlive);
    }

    [Fact]
    public void An_additive_load_sits_beside_the_others_and_new_objects_go_to_the_active_scene()
    {
        using var t = new TestLoop();
        var scenes = t.Loop.Scenes;
        // The builder ignores its scene argument. Objects created while it runs still join the
        // scene being built, even though another scene is active.
        scenes.Register("extra", scene => _ = new SceneObject("inExtra"));
        var first = scenes.ActiveScene;
        var extra = scenes.LoadScene("extra", LoadSceneMode.Additive)!;

        Assert.Equal(2, scenes.SceneCount);
        Assert.Same(first, scenes.ActiveScene);
        Assert.Same(extra, SceneObject.Find("inExtra")!.Scene);
        Assert.Same(first, new SceneObject("plain").Scene);
        Assert.True(scenes.SetActiveScene(extra));
        Assert.Same(extra, new SceneObject("later").Scene);
        Assert.Same(extra, scenes.GetSceneByName("extra"));
    }

    [Fact]
    public void An_asynchronous_load_progresses_over_frames_and_waits_for_activation()
    {
        using var t = new TestLoop();
        var scenes = t.Loop.Scenes;
        scenes.Register("Game", scene => _ = new SceneObject("game"));
        var op = scenes.LoadSceneAsync("Game")!;
        // Must be set before any frame runs, or the load could finish by itself.
        op.AllowSceneActivation = false;
        var seen = new List<float> { op.Progress };
        for (var i = 0; i < 5; i++)
        {
            t.Frames(1);
            seen.Add(op.Progress);
        }

        // Progress rises by 0.3 a frame and stops at 0.9 while activation is held back. The
        // builder has not run at that point, so the object cannot be found.
        Assert.Equal([0f, 0.3f, 0.6f, 0.9f, 0.9f, 0.9f], seen.Select(p => MathF.Round(p, 3)));
        Assert.False(op.IsDone);
        Assert.Null(SceneObject.Find("game"));

        var completed = 0;
        op.Completed += _ => completed++;
        op.AllowSceneActivation = true;
        // One frame after activation is allowed, the scene is built, progress jumps to 1 and
        // Completed fires a single time.
        t.Frames(1);
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(1, completed);
        Assert.True(op.Scene.IsLoaded);
        Assert.NotNull(SceneObject.Find("game"));
    }

    [Fact]
    public void A_routine_waits_for_a_scene_load()
    {
        using var t = new TestLoop();
        var scenes = t.Loop.Scenes;
        scenes.Register("Game", _ => { });
        // The routine's host is kept across loads, so a load that replaces the scenes does not
        // destroy it along with its routine.
        var kept = new SceneObject("kept");
        EngineObject.DontDestroyOnLoad(kept);
        var host = kept.AddComponent<Host>();
        var doneAt = -1;
        host.StartRoutine(LoadAndNote(() => doneAt = Time.FrameCount));
        t.Frames(6);
        // Three frames of progress and one for activation make four, and the routine resumes in
        // that same frame. A value of -1 would mean it never resumed.
        Assert.Equal(4, doneAt);
    }

    [Fact]
    public void Unloading_runs_next_frame_and_cancels_a_pending_load()
    {
        using var t = new TestLoop();
        var scenes = t.Loop.Scenes;
        scenes.Register("a", scene => _ = new SceneObject("inA"));
        scenes.Register("b", scene => _ = new SceneObject("inB"));
        var a = scenes.LoadScene("a", LoadSceneMode.Additive)!;
        var inA = SceneObject.Find("inA")!;
        var pending = scenes.LoadSceneAsync("b", LoadSceneMode.Additive)!;

        // Unloading a loaded scene is put off, so its object is still alive right after the call.
        // Unloading by the name of a scene still being loaded ends that load at once as cancelled.
        var unloadA = scenes.UnloadSceneAsync(a)!;
        var cancelB = scenes.UnloadSceneAsync("b")!;
        Assert.True(inA.IsAlive);
        Assert.True(pending.IsDone);
        Assert.True(pending.IsCancelled);

        t.Frames(3);
        Assert.True(unloadA.IsDone);
        Assert.True(cancelB.IsDone);
        Assert.False(inA.IsAlive);
        Assert.False(a.IsLoaded);
        Assert.Null(SceneObject.Find("inB"));
        Assert.Equal(1, scenes.SceneCount);

        // Only the starting scene is left, and the last scene cannot be unloaded: the call returns
        // null instead of an operation.
        Assert.Null(scenes.UnloadSceneAsync(scenes.ActiveScene));
    }

    [Fact]
    public void Scene_sources_are_pluggable_and_unknown_or_failing_scenes_are_reported()
    {
        using var t = new TestLoop();
        var scenes = t.Loop.Scenes;
        scenes.AddProvider(new OneSceneProvider());
        Assert.True(scenes.CanLoad("fromProvider"));
        Assert.NotNull(scenes.LoadScene("fromProvider"));
        Assert.NotNull(SceneObject.Find("provided"));

        // An unknown name gives null and a logged error, not an exception.
        Assert.Null(scenes.LoadScene("missing"));
        Assert.Contains(t.Messages, m => m.Kind == LogKind.Error && m.Text.Contains("missing", StringComparison.Ordinal));

        scenes.Register("broken", scene =>
        {
            _ = new SceneObject("half");
            throw new InvalidOperationException("builder failed");
        });
        // A throwing builder does not throw to the caller. The exception is recorded once, and the
        // scene counts as loaded with the objects made before the failure.
        var broken = scenes.LoadScene("broken");
        Assert.True(broken!.IsLoaded);
        Assert.NotNull(SceneObject.Find("half"));
        Assert.Single(t.Exceptions);
    }

    /// <summary>
    /// Yielding the load operation suspends the routine until the load is done. It goes through the
    /// current manager, so "Game" must be registered there first.
    /// </summary>
    private static IEnumerator LoadAndNote(Action done)
    {
        yield return SceneManager.Current.LoadSceneAsync("Game");
        done();
    }

    private sealed class OneSceneProvider : ISceneProvider
    {
        public bool HasScene(string name) => name == "fromProvider";

        /// <summary>
        /// Leaves the scene argument unused, because new objects join the scene being built anyway.
        /// </summary>
        public void BuildScene(string name, Scene scene) => _ = new SceneObject("provided");
    }
}
