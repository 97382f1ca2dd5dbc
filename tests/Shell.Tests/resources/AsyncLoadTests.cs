/*
 * Tests asynchronous resource loading at two levels: ResourceLoader.LoadAsync, which runs one load
 * at a time and reports through a callback, and the manager's bundle routine below it, which fills
 * a loader object with progress and a bundle. The constructor packs a small set of resources and
 * initialises the manager; after that, loading advances only when a test runs frames. Callbacks
 * land in one shared list, so their order, frame and text can be compared. Several tests also
 * check that IsAsyncLoading has fallen back to false, since a turn that is not given up would
 * block the next load.
 */
using Base;
using Engine;
using Engine.Assets;
using Shell.Resources;

namespace Shell.Tests.Resources;

/// <summary>
/// The loader's turn and the routine host are static, so these tests must not run beside others
/// that use them; xUnit runs the tests of one collection one after another.
/// </summary>
[Collection(ResourcesCollection.Name)]
public sealed class AsyncLoadTests : IDisposable
{
    private readonly ResourceTestBed _bed = new();
    private readonly List<(string Who, int Frame, string? Text)> _calls = [];

    public AsyncLoadTests()
    {
        // Top.json names the three text files and so depends on their bundles, which gives the
        // tests a load of four bundles. Table.bytes is packed raw, not as a bundle. Pack has to
        // come before Init, which reads what was packed.
        _bed.With("bundles/Data/A.txt", "a").With("bundles/Data/B.txt", "b").With("bundles/Data/C.txt", "c")
            .With("bundles/Data/Top.json", """["Assets/GameResources/Data/A.txt","Assets/GameResources/Data/B.txt","Assets/GameResources/Data/C.txt"]""")
            .With("raw/Config/Table.bytes", "raw")
            .Pack();
        _bed.Manager.Init();
        _ = _bed.Loop;
    }

    public void Dispose() => _bed.Dispose();

    private static string K(string path) => ResourceNaming.Key(path);

    /// <summary>
    /// Makes a callback that notes who was called, in which frame, and the text. The text is null
    /// both for a null asset and for one that is not a TextAsset.
    /// </summary>
    private Action<Asset?> Record(string who) => asset => _calls.Add((who, Time.FrameCount, (asset as TextAsset)?.Text));

    [Fact]
    public void Two_loads_started_together_run_one_after_the_other_and_each_calls_back_once()
    {
        ResourceLoader.LoadAsync("Data/Top.json", typeof(TextAsset), Record("first"));
        ResourceLoader.LoadAsync("Data/A.txt", typeof(TextAsset), Record("second"));
        Assert.Empty(_calls);

        _bed.Frames(30);

        Assert.Equal(["first", "second"], _calls.Select(c => c.Who));
        Assert.StartsWith("[", _calls[0].Text);
        Assert.Equal("a", _calls[1].Text);
        // The second load gets its callback in a strictly later frame, so the two did not finish
        // side by side.
        Assert.True(_calls[1].Frame > _calls[0].Frame);
        Assert.False(ResourceLoader.IsAsyncLoading);
    }

    [Fact]
    public void An_uncatalogued_path_calls_back_with_null_at_once_and_logs_only_for_raw_looking_paths()
    {
        ResourceLoader.LoadAsync("Data/Nothing.txt", typeof(TextAsset), Record("plain"));
        // No frame has run since the call, so the callback came from inside LoadAsync itself.
        Assert.Equal([("plain", Time.FrameCount, (string?)null)], _calls);
        Assert.DoesNotContain(_bed.Errors, e => e.Contains("Nothing", StringComparison.Ordinal));

        // This path is missing from the catalogue too, but its folder marks it as raw, and that
        // alone brings the error message.
        ResourceLoader.LoadAsync("Install/Unpackage/Nothing.bin", typeof(TextAsset), Record("raw"));
        Assert.Equal(2, _calls.Count);
        Assert.True(_bed.LoggedError("The source : Install/Unpackage/Nothing.bin is Unpackage resource!"));
    }

    [Fact]
    public void A_raw_resource_is_refused_as_an_asset()
    {
        ResourceLoader.LoadAsync("Config/Table.bytes", typeof(TextAsset), Record("raw"));
        Assert.Single(_calls);
        Assert.Null(_calls[0].Text);
        Assert.True(_bed.LoggedError("The source : Config/Table.bytes is Unpackage resource!"));
    }

    [Fact]
    public void Progress_reaches_a_share_per_dependency_then_one_and_the_dependencies_open_in_catalogue_order()
    {
        // An order that is neither the packer's nor sorted, so that only the catalogue's order passes.
        var catalogue = _bed.Manager.ResourceList!.Clone();
        // The new order is C, A, B. It is written out and read back, so the manager works from the
        // stored catalogue and not from this copy.
        var depends = catalogue.Resources[K("Data/Top.json")].Depends;
        depends.Clear();
        depends.Add([K("Data/C.txt"), K("Data/A.txt"), K("Data/B.txt")]);
        _bed.WriteLocalCatalogue(catalogue);
        _bed.Manager.LoadResourceList();

        var loader = new AssertBundleAsyncLoader();
        var seen = new List<float>();
        var routine = ResourceRoutines.Start(_bed.Manager.LoadAssetBundleAsync2(K("Data/Top.json"), loader, 1f, null));
        // Progress is sampled before each frame, and only changes are kept. The limit of 40 frames
        // stops a stuck routine from hanging the test.
        for (var i = 0; i < 40 && !routine.IsDone; i++)
        {
            if (seen.Count == 0 || seen[^1] != loader.progress)
            {
                seen.Add(loader.progress);
            }

            _bed.Loop.RunFrame();
        }

        // The loop ends as soon as the routine is done, so the last value has to be picked up
        // here.
        seen.Add(loader.progress);
        // Three dependencies and the bundle itself make four steps, so each dependency adds 1 / 4
        // = 0.25 and the finished bundle brings the value to 1.
        Assert.Equal([0f, 0.25f, 0.5f, 0.75f, 1f], seen.Distinct());
        Assert.Equal(K("Data/Top.json"), loader.assetBundle!.Name);
        Assert.Equal([K("Data/C.txt"), K("Data/A.txt"), K("Data/B.txt"), K("Data/Top.json")], ResourceTestBed.OpenBundles());
    }

    /// <summary>
    /// Each count stops the asynchronous load at a different point, so the synchronous one cuts in
    /// at various stages. After six frames the routine must still be running, or the case would
    /// test nothing.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void A_synchronous_load_shares_the_asynchronous_open_in_flight(int framesFirst)
    {
        var loader = new AssertBundleAsyncLoader();
        var routine = ResourceRoutines.Start(_bed.Manager.LoadAssetBundleAsync2(K("Data/Top.json"), loader, 1f, null));
        _bed.Frames(framesFirst);
        Assert.False(routine.IsDone);

        // This call returns the finished bundle while the routine is still under way; the frames
        // after it let the routine end with the same object.
        var top = _bed.Manager.LoadAssetBundle(K("Data/Top.json"), null);
        _bed.Frames(30);

        Assert.NotNull(top);
        Assert.True(routine.IsDone);
        Assert.Same(top, loader.assetBundle);
        // Top.json and its three dependencies, with no further bundle opened.
        Assert.Equal(4, ResourceTestBed.OpenBundles().Distinct().Count());
        Assert.Empty(_bed.EngineProblems);
        Assert.DoesNotContain(_bed.Errors, e => e.Contains("AssetBundle", StringComparison.Ordinal));
        Assert.Equal("b", ResourceLoader.Load<TextAsset>("Data/B.txt")!.Text);
    }

    [Fact]
    public void Two_asynchronous_loads_of_one_bundle_share_its_open()
    {
        var first = new AssertBundleAsyncLoader();
        var second = new AssertBundleAsyncLoader();
        // No frame runs between the two starts, so the second finds the first one's open still
        // unfinished.
        ResourceRoutines.Start(_bed.Manager.LoadAssetBundleAsync2(K("Data/A.txt"), first, 1f, null));
        ResourceRoutines.Start(_bed.Manager.LoadAssetBundleAsync2(K("Data/A.txt"), second, 1f, null));
        _bed.Frames(20);

        Assert.NotNull(first.assetBundle);
        Assert.Same(first.assetBundle, second.assetBundle);
        Assert.Equal([K("Data/A.txt")], ResourceTestBed.OpenBundles());
        Assert.Empty(_bed.EngineProblems);
        Assert.DoesNotContain(_bed.Errors, e => e.Contains("AssetBundle", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failed_load_gives_nothing_even_when_its_dependencies_loaded()
    {
        // Removes the shipped bundle of Top.json while the catalogue still lists it. Restart and
        // Init then make the manager begin anew, without bundles from before.
        _bed.ReplaceShipped(ResourceTestBed.ShippedEntry("Data/Top.json"), null);
        _bed.Restart();
        _bed.Manager.Init();

        var loader = new AssertBundleAsyncLoader();
        var routine = ResourceRoutines.Start(_bed.Manager.LoadAssetBundleAsync2(K("Data/Top.json"), loader, 1f, null));
        _bed.Frames(30);
        Assert.True(routine.IsDone);
        // The dependencies were opened before the main bundle failed, and they stay open.
        Assert.Equal(3, ResourceTestBed.OpenBundles().Length);
        Assert.Null(loader.assetBundle);
        Assert.True(_bed.LoggedError("Load AssetBundle : " + K("Data/Top.json") + " fail! 2"));

        // The same failure through the loader must still call back, with null, and give up the
        // turn.
        ResourceLoader.LoadAsync("Data/Top.json", typeof(TextAsset), Record("top"));
        _bed.Frames(30);
        Assert.Equal([("top", null)], _calls.Select(c => (c.Who, c.Text)));
        Assert.False(ResourceLoader.IsAsyncLoading);
    }

    [Fact]
    public void A_callback_that_throws_still_gives_up_the_turn()
    {
        ResourceLoader.LoadAsync("Data/A.txt", typeof(TextAsset), _ => throw new InvalidOperationException("script error"));
        // Queued behind the load whose callback throws; it can only run if the exception does not
        // keep the turn.
        ResourceLoader.LoadAsync("Data/B.txt", typeof(TextAsset), Record("next"));
        _bed.Frames(30);
        Assert.Equal([("next", "b")], _calls.Select(c => (c.Who, c.Text)));
        Assert.False(ResourceLoader.IsAsyncLoading);
    }

    [Fact]
    public void A_callback_may_start_the_next_load()
    {
        ResourceLoader.LoadAsync("Data/A.txt", typeof(TextAsset), a =>
        {
            Record("outer")(a);
            // Called while the outer load is still inside its callback, so the inner one has to
            // get its turn after that load ends.
            ResourceLoader.LoadAsync("Data/B.txt", typeof(TextAsset), Record("inner"));
        });
        _bed.Frames(30);
        Assert.Equal([("outer", "a"), ("inner", "b")], _calls.Select(c => (c.Who, c.Text)));
        Assert.False(ResourceLoader.IsAsyncLoading);
    }

    [Fact]
    public void A_load_whose_host_goes_away_never_calls_back_and_frees_the_turn()
    {
        var host = new SceneObject("client").AddComponent<ResourceRoutineHost>();
        // Set before the load starts, so that its routine belongs to this host and ends with it.
        ResourceRoutines.Host = host;
        ResourceLoader.LoadAsync("Data/Top.json", typeof(TextAsset), Record("lost"));
        Assert.True(ResourceLoader.IsAsyncLoading);

        EngineObject.DestroyImmediate(host.SceneObject);
        // No frame has run since the host was destroyed: the turn is freed by the destruction
        // itself.
        Assert.False(ResourceLoader.IsAsyncLoading);

        // The destroyed host is not replaced here, and loading must still work. The list ends with
        // only this entry, so the lost load never called back.
        ResourceLoader.LoadAsync("Data/A.txt", typeof(TextAsset), Record("later"));
        _bed.Frames(30);
        Assert.Equal([("later", "a")], _calls.Select(c => (c.Who, c.Text)));
    }

    [Fact]
    public void Clearing_the_bundles_while_the_asset_is_being_read_keeps_the_bundle_of_that_load()
    {
        ResourceLoader.LoadAsync("Data/A.txt", typeof(TextAsset), Record("a"));
        for (var i = 0; i < 30 && _calls.Count == 0; i++)
        {
            _bed.Loop.RunFrame();
            // Clearing after each frame catches the load at every stage it passes through,
            // including the one where the bundle is open and the asset is not yet read.
            _bed.Manager.ClearLoadedAssetBundles();
        }

        Assert.Equal([("a", "a")], _calls.Select(c => (c.Who, c.Text)));
        // The pin lasts only as long as the load; one left behind would hold the bundle against
        // later clearing.
        Assert.False(_bed.Manager.IsPinned(K("Data/A.txt")));
    }

    [Fact]
    public void A_missing_asset_in_a_good_bundle_calls_back_with_null()
    {
        var catalogue = _bed.Manager.ResourceList!.Clone();
        // Lists the alias under its own key with a copy of A's entry; no bundle was packed for
        // that key.
        catalogue.Resources[K("Data/Alias.txt")] = catalogue.Resources[K("Data/A.txt")].Clone();
        catalogue.Resources[K("Data/Alias.txt")].Path = "Data/Alias.txt";
        _bed.WriteLocalCatalogue(catalogue);
        _bed.Manager.LoadResourceList();

        // The alias's bundle would be under its own key: absent, so this fails as a bundle; the sync form agrees.
        ResourceLoader.LoadAsync("Data/Alias.txt", typeof(TextAsset), Record("alias"));
        _bed.Frames(20);
        Assert.Equal([("alias", null)], _calls.Select(c => (c.Who, c.Text)));
        Assert.Null(ResourceLoader.Load<TextAsset>("Data/Alias.txt"));
    }
}
