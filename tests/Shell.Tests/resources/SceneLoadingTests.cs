/*
 * Checks that scenes are loaded from their packed bundles by SceneLoader, and that
 * SceneAsyncLoader reports progress, takes turns and records references correctly. The constructor
 * packs two scenes that share one dependency, initialises the manager and starts the engine loop.
 * An asynchronous load begins inside the LoadSceneAsyncAdditive call and then advances as the test
 * runs frames. Tests that need the bundle work spread over several frames install the stepping
 * clock before they start the load.
 */
using Base;
using Engine;
using Engine.Core;
using Shell.Resources;
using Shell.Tests.Core;

namespace Shell.Tests.Resources;

[Collection(ResourcesCollection.Name)]
public sealed class SceneLoadingTests : IDisposable
{
    private readonly ResourceTestBed _bed = new();

    public SceneLoadingTests()
    {
        // Login uses four parts and has two root objects, while GameMain uses one part and has one
        // root. The expected progress steps and reference counts below follow from these numbers.
        _bed.With("bundles/Scene/Parts/One.txt", "1").With("bundles/Scene/Parts/Two.txt", "2")
            .With("bundles/Scene/Parts/Three.txt", "3").With("bundles/Scene/Parts/Four.txt", "4")
            .With("bundles/Login.scene", """
                {"name":"Login",
                 "uses":["Assets/GameResources/Scene/Parts/One.txt","Assets/GameResources/Scene/Parts/Two.txt",
                         "Assets/GameResources/Scene/Parts/Three.txt","Assets/GameResources/Scene/Parts/Four.txt"],
                 "objects":[{"name":"Stage"},{"name":"Lights"}]}
                """)
            .With("bundles/GameMain.scene", """{"name":"GameMain","uses":["Assets/GameResources/Scene/Parts/One.txt"],"objects":[{"name":"Main"}]}""")
            .Pack();
        _bed.Manager.Init();
        // The bed creates its loop on first use, so reading the property here makes sure the loop
        // exists before a load starts.
        _ = _bed.Loop;
    }

    public void Dispose() => _bed.Dispose();

    private static string K(string path) => ResourceNaming.Key(path);

    /// <summary>Each reading of the clock is a second later, so the time-sliced bundle load lets a frame pass after every dependency.</summary>
    private static void SliceAfterEveryDependency()
    {
        var time = FakeTime.At(DateTime.UnixEpoch);
        time.AutoAdvanceAmount = TimeSpan.FromSeconds(1);
        // The clock must be in place before the load starts, because the first bundles are opened
        // during the starting call and not in a later frame.
        TimeSource.Use(time);
    }

    /// <summary>
    /// Collects the progress before the first frame and after each one, then rounds it and drops
    /// repeats, so the result does not depend on how many frames a step takes. The limit of 40
    /// frames turns a stuck load into a failed assertion instead of an endless loop.
    /// </summary>
    private List<float> RunToEnd(SceneAsyncLoader loader)
    {
        var seen = new List<float> { loader.Progress };
        for (var i = 0; i < 40 && !loader.IsDone; i++)
        {
            _bed.Loop.RunFrame();
            seen.Add(loader.Progress);
        }

        return [.. seen.Select(p => MathF.Round(p, 3)).Distinct()];
    }

    [Fact]
    public void A_scene_is_loaded_additively_from_its_bundle_with_weighted_progress()
    {
        SliceAfterEveryDependency();

        var loader = SceneLoader.LoadSceneAsyncAdditive("Login");
        var seen = RunToEnd(loader);

        Assert.True(loader.IsDone);
        // Bundles make up the first 0.3: four parts and the scene's own bundle at 0.06 each. The
        // engine's progress fills the other 0.7, so its steps of 0.3, 0.6, 0.9 and 1 become 0.3 +
        // 0.7 × 0.3 = 0.51, then 0.72, 0.93 and 1.
        Assert.Equal([0.06f, 0.12f, 0.18f, 0.24f, 0.3f, 0.51f, 0.72f, 0.93f, 1f], seen);
        var scene = SceneManager.Current.GetSceneByName("Login");
        Assert.NotNull(scene);
        Assert.Equal(["Stage", "Lights"], scene.GetRootObjects().Select(o => o.Name));
        Assert.Equal(2, SceneManager.Current.SceneCount);
        // The second number matches the scene's two root objects, Stage and Lights.
        Assert.Equal((0, 2), _bed.Manager.CountReferences(K("Login.scene")));
        Assert.True(_bed.Manager.IsResourceReference(K("Login.scene")));
    }

    [Fact]
    public void An_uncatalogued_scene_reports_the_engine_progress_alone()
    {
        // The scene is registered with the engine but has no catalogue entry, so there is no
        // bundle share and the engine's steps appear unscaled.
        SceneManager.Current.Register("Plain", _ => new SceneObject("plain").SetActive(true));
        var seen = RunToEnd(SceneLoader.LoadSceneAsyncAdditive("Plain"));
        Assert.Equal([0f, 0.3f, 0.6f, 0.9f, 1f], seen);
    }

    [Fact]
    public void IsDone_asked_twice_records_the_roots_once()
    {
        var loader = SceneLoader.LoadSceneAsyncAdditive("GameMain");
        RunToEnd(loader);
        Assert.True(loader.IsDone);
        Assert.True(loader.IsDone);
        // GameMain has a single root, so recording it again on the second question would show up
        // as 2.
        Assert.Equal((0, 1), _bed.Manager.CountReferences(K("GameMain.scene")));
        loader.Dispose();
    }

    [Fact]
    public void Two_loads_started_together_open_their_bundles_one_after_the_other()
    {
        // This clock stands still, so the time slice does not run out and Login's bundles all open
        // within the starting call. GameMain has to wait although it was started too.
        TimeSource.Use(FakeTime.At(DateTime.UnixEpoch));
        var login = SceneLoader.LoadSceneAsyncAdditive("Login");
        var main = SceneLoader.LoadSceneAsyncAdditive("GameMain");
        Assert.DoesNotContain(K("GameMain.scene"), ResourceTestBed.OpenBundles());
        Assert.Contains(K("Login.scene"), ResourceTestBed.OpenBundles());

        _bed.Frames(20);
        Assert.True(login.IsDone && main.IsDone);
        var opened = ResourceTestBed.OpenBundles().ToList();
        Assert.True(opened.IndexOf(K("Login.scene")) < opened.IndexOf(K("GameMain.scene")));
        // The flag is static and shared by all loaders. It has to be false once both loads are
        // done, or it would still claim that a bundle is being opened.
        Assert.False(SceneAsyncLoader.IsLoadingBundle);
    }

    [Fact]
    public void A_scene_bundle_is_not_unloaded_while_its_scene_is_loading_even_when_nobody_asks_IsDone()
    {
        SliceAfterEveryDependency();
        var loader = SceneLoader.LoadSceneAsyncAdditive("Login");
        // The loop watches the scene manager and leaves IsDone alone, and it asks for an unload
        // after every frame. The bundles must therefore be protected by the load itself until the
        // roots are recorded.
        for (var i = 0; i < 40 && SceneManager.Current.GetSceneByName("Login") is null; i++)
        {
            _bed.Loop.RunFrame();
            ResourceManager.UnloadUnusedAssets();
        }

        var scene = SceneManager.Current.GetSceneByName("Login");
        Assert.NotNull(scene);
        Assert.Equal(2, scene.RootCount);
        ResourceManager.UnloadUnusedAssets();
        Assert.Contains(K("Login.scene"), _bed.Manager.LoadedBundleKeys);
        // A dependency has to survive as well: the references recorded for the scene's roots also
        // keep the bundles that the scene uses.
        Assert.Contains(K("Scene/Parts/Four.txt"), _bed.Manager.LoadedBundleKeys);
        Assert.Equal((0, 2), _bed.Manager.CountReferences(K("Login.scene")));
        // Keeps the loader reachable up to this point, so that a garbage collection during the
        // loop cannot affect the result.
        GC.KeepAlive(loader);
    }

    [Fact]
    public void Synchronous_loads_record_the_roots_of_catalogued_scenes()
    {
        SceneLoader.LoadSceneAdditive("GameMain");
        Assert.NotNull(SceneManager.Current.GetSceneByName("GameMain"));
        Assert.Equal((0, 1), _bed.Manager.CountReferences(K("GameMain.scene")));

        SceneLoader.LoadScene("Login");
        // LoadScene replaces what was loaded, so the GameMain scene added above is gone.
        Assert.Equal(["Login"], SceneManager.Current.LoadedScenes.Select(s => s.Name));
        Assert.Equal((0, 2), _bed.Manager.CountReferences(K("Login.scene")));
    }

    [Fact]
    public void A_loader_disposed_while_its_bundle_opens_still_loads_the_scene_and_frees_the_turn()
    {
        SliceAfterEveryDependency();
        var loader = SceneLoader.LoadSceneAsyncAdditive("Login");
        // With the stepping clock the bundle is still being opened here. The frames that follow
        // must finish the load and give up the turn without the caller's loader.
        loader.Dispose();
        _bed.Frames(20);

        Assert.False(SceneAsyncLoader.IsLoadingBundle);
        Assert.NotNull(SceneManager.Current.GetSceneByName("Login"));
        Assert.Empty(_bed.EngineProblems);
        Assert.DoesNotContain(_bed.Errors, e => e.Contains("NullReference", StringComparison.Ordinal));
    }

    [Fact]
    public void A_scene_the_engine_does_not_know_ends_the_load()
    {
        // The name is neither catalogued nor registered with the engine. The load must still end
        // with full progress, so that code waiting for IsDone does not wait forever.
        var loader = SceneLoader.LoadSceneAsyncAdditive("Nowhere");
        _bed.Frames(3);
        Assert.True(loader.IsDone);
        Assert.Equal(1f, loader.Progress);
        Assert.False(SceneAsyncLoader.IsLoadingBundle);
    }
}
