/*
 * Tests the static Application class: its folder paths, platform values, network override and quit
 * request. The first test works on the properties alone, while the second runs a loop and quits
 * from a component. Both call Reset in a finally block, because the values are static and would
 * otherwise carry over into later tests, even after a failed assertion.
 */
using Engine.Tests.Support;

namespace Engine.Tests.Core;

[Collection(EngineStateCollection.Name)]
public sealed class ApplicationTests
{
    [Fact]
    public void Folders_follow_the_identifier_until_set_and_reachability_can_be_forced()
    {
        try
        {
            Application.Identifier = "com.example.game";
            Assert.EndsWith(Path.Combine("", "com.example.game"), Application.PersistentDataPath, StringComparison.Ordinal);
            Assert.EndsWith("com.example.game", Application.TemporaryCachePath, StringComparison.Ordinal);
            // From here the assigned path is returned as it is, no longer built from the
            // identifier.
            Application.PersistentDataPath = "/data/here";
            Assert.Equal("/data/here", Application.PersistentDataPath);
            Assert.False(Application.IsEditor);
            Assert.Equal(RuntimePlatform.LinuxPlayer, Application.Platform);

            Application.ReachabilityOverride = NetworkReachability.NotReachable;
            Assert.Equal(NetworkReachability.NotReachable, Application.InternetReachability);
            Application.ReachabilityOverride = NetworkReachability.ViaCarrier;
            Assert.Equal(NetworkReachability.ViaCarrier, Application.InternetReachability);
        }
        finally
        {
            Application.Reset();
        }
    }

    [Fact]
    public void Quit_from_a_component_ends_the_run_after_that_frame_and_raises_the_quit_event()
    {
        using var t = new TestLoop();
        var quitting = 0;
        Application.Quitting += () => quitting++;
        try
        {
            var trace = new List<string>();
            var p = Probe.Add(new SceneObject("o"), trace, "a");
            // Quits in the first Update, so the run ends after 1 frame although 100 are allowed.
            p.OnUpdateHook = _ => Application.Quit();
            Assert.Equal(1, t.Loop.Run(100));
            Assert.Equal(1, quitting);
            // Being last in the trace shows that the quit callback came after the rest of that
            // frame's callbacks.
            Assert.Equal("a.Quit", trace[^1]);
        }
        finally
        {
            Application.Reset();
        }
    }
}
