/*
 * Gives the manager a catalogue with circular dependencies and checks that synchronous,
 * asynchronous and scene loads all come to an end, log the cycle and leave unrelated bundles
 * usable. The constructor packs sound bundles, starts the manager, then edits a copy of its
 * catalogue and has it read back as the local one. The tests differ in where they enter the graph:
 * on the cycle at A, beside it at C, or from the scene.
 */
using Base;
using Engine;
using Engine.Assets;
using Engine.Core;
using Shell.Resources;
using Shell.Tests.Core;

namespace Shell.Tests.Resources;

/// <summary>A damaged catalogue whose dependencies form a cycle: logged, the load fails, nothing overflows or hangs.</summary>
[Collection(ResourcesCollection.Name)]
public sealed class DependencyCycleTests : IDisposable
{
    private readonly ResourceTestBed _bed = new();

    public DependencyCycleTests()
    {
        // The texts name no other asset, so packing records no dependencies among them and the
        // cycle has to be put into the catalogue by hand.
        _bed.With("bundles/Data/A.txt", "a").With("bundles/Data/B.txt", "b").With("bundles/Data/C.txt", "c").With("bundles/Data/D.txt", "d")
            .With("bundles/Login.scene", """{"name":"Login","objects":[{"name":"Root"}]}""")
            .Pack();
        _bed.Manager.Init();

        // A and B need each other; C needs A and D; the scene needs B.
        var catalogue = _bed.Manager.ResourceList!.Clone();
        catalogue.Resources[K("Data/A.txt")].Depends.Add(K("Data/B.txt"));
        catalogue.Resources[K("Data/B.txt")].Depends.Add(K("Data/A.txt"));
        catalogue.Resources[K("Data/C.txt")].Depends.Add([K("Data/A.txt"), K("Data/D.txt")]);
        catalogue.Resources[K("Login.scene")].Depends.Add(K("Data/B.txt"));
        _bed.WriteLocalCatalogue(catalogue);
        // The edits were made on a clone, so the manager knows nothing of them until it reads the
        // written catalogue here.
        _bed.Manager.LoadResourceList();
    }

    public void Dispose() => _bed.Dispose();

    private static string K(string path) => ResourceNaming.Key(path);

    /// <summary>
    /// Counts instead of only searching, because a cycle must be reported once and not once for
    /// every step that meets it.
    /// </summary>
    private int Count(string fragment) => _bed.Errors.Count(e => e.Contains(fragment, StringComparison.Ordinal));

    [Fact]
    public void A_synchronous_load_fails_and_opens_nothing_on_the_cycle()
    {
        Assert.Null(ResourceLoader.Load<TextAsset>("Data/A.txt"));
        Assert.Empty(ResourceTestBed.OpenBundles());
        // The message gives the whole way round, starting and ending with the same key: A -> B ->
        // A.
        Assert.Equal(1, Count("Dependency cycle in the resource list: " + K("Data/A.txt") + " -> " + K("Data/B.txt") + " -> " + K("Data/A.txt")));
        Assert.True(_bed.LoggedError("Load AssetBundle : " + K("Data/A.txt") + " fail!"));
    }

    [Fact]
    public void A_load_after_the_cycle_is_mended_no_longer_sees_it()
    {
        // The load must fail once before the mending, so that any remembered result of the cycle
        // would spoil the second load.
        Assert.Null(_bed.Manager.LoadAssetBundle(K("Data/A.txt"), null));

        var mended = _bed.Manager.ResourceList!.Clone();
        // Emptying B's list leaves only A -> B, which is no cycle any more. Both sides are sorted
        // below because only the set of open bundles matters here.
        mended.Resources[K("Data/B.txt")].Depends.Clear();
        _bed.WriteLocalCatalogue(mended);
        _bed.Manager.LoadResourceList();

        Assert.NotNull(_bed.Manager.LoadAssetBundle(K("Data/A.txt"), null));
        Assert.Equal(new[] { K("Data/A.txt"), K("Data/B.txt") }.Order(), ResourceTestBed.OpenBundles().Order());
    }

    [Fact]
    public void A_load_that_reaches_a_cycle_fails_while_its_other_dependencies_load_once()
    {
        Assert.Null(ResourceLoader.Load<TextAsset>("Data/C.txt"));
        // A comes before D in C's list. Its failure must not stop D from being opened, although C
        // itself then fails and stays closed.
        Assert.Equal([K("Data/D.txt")], ResourceTestBed.OpenBundles());
        Assert.Equal(1, Count("Load AssetBundle : " + K("Data/B.txt") + " fail!"));

        // What is not on the cycle still loads.
        Assert.Equal("d", ResourceLoader.Load<TextAsset>("Data/D.txt")!.Text);
    }

    [Fact]
    public void An_asynchronous_load_calls_back_once_with_null()
    {
        _ = _bed.Loop;
        var results = new List<Asset?>();
        ResourceLoader.LoadAsync("Data/C.txt", typeof(TextAsset), results.Add);
        // Forty frames are a fixed limit, so a load that never ends fails the test and does not
        // hang it. A list of exactly one null shows that the callback ran, and ran only once.
        _bed.Frames(40);
        Assert.Equal([null], results);
        Assert.False(ResourceLoader.IsAsyncLoading);
        Assert.Equal(1, Count("Dependency cycle"));
        Assert.Equal([K("Data/D.txt")], ResourceTestBed.OpenBundles());
    }

    [Fact]
    public void A_scene_whose_bundle_reaches_a_cycle_fails_its_bundle_and_the_loader_ends()
    {
        _ = _bed.Loop;
        TimeSource.Use(FakeTime.At(DateTime.UnixEpoch));
        var loader = SceneLoader.LoadSceneAsyncAdditive("Login");
        _bed.Frames(40);
        // The loader must report done and full progress even though its bundle failed, or code
        // waiting on it would wait forever. The static loading flag must be cleared as well, since
        // it is shared by all scene loaders.
        Assert.True(loader.IsDone);
        Assert.Equal(1f, loader.Progress);
        Assert.True(_bed.LoggedError("Load AssetBundle : " + K("Login.scene") + " fail! 2"));
        Assert.False(SceneAsyncLoader.IsLoadingBundle);
    }

    [Fact]
    public void The_need_download_check_of_the_start_sees_the_cycle()
    {
        var list = new List<DownloadFile>();
        // C reaches the cycle through A. The check must return with false and log the cycle, not
        // recurse without end.
        Assert.False(_bed.Manager.CollectNeedDownload(K("Data/C.txt"), list, []));
        Assert.True(_bed.LoggedError("Dependency cycle in the resource list at"));
    }
}
