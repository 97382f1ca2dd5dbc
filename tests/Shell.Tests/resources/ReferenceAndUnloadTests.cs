/*
 * Tests how ResourceManager tracks loaded assets and decides which bundles may be unloaded. The
 * constructor packs four texts whose dependencies form a diamond and starts the manager; the tests
 * then load through ResourceLoader and look at the manager's records. References are weak, so
 * liveness depends on the garbage collector: a test either drops an asset with LoadAndDrop and
 * calls Collect, or holds it with GC.KeepAlive.
 */
using System.Runtime.CompilerServices;
using Base;
using Engine.Assets;
using Shell.Resources;

namespace Shell.Tests.Resources;

[Collection(ResourcesCollection.Name)]
public sealed class ReferenceAndUnloadTests : IDisposable
{
    private readonly ResourceTestBed _bed = new();

    public ReferenceAndUnloadTests()
    {
        // Top needs Left and Right, and both need Shared, so loading Top opens four bundles while
        // Shared has no dependencies of its own.
        _bed.With("bundles/Data/Shared.txt", "shared")
            .With("bundles/Data/Left.json", """{"use":"Assets/GameResources/Data/Shared.txt"}""")
            .With("bundles/Data/Right.json", """{"use":"Assets/GameResources/Data/Shared.txt"}""")
            .With("bundles/Data/Top.json", """{"left":"Assets/GameResources/Data/Left.json","right":"Assets/GameResources/Data/Right.json"}""")
            .Pack();
        // Init reads the packed catalogue and therefore has to follow Pack.
        _bed.Manager.Init();
    }

    public void Dispose() => _bed.Dispose();

    private static string K(string path) => ResourceNaming.Key(path);

    /// <summary>
    /// The second collection takes objects that were only released once their finalizers had run.
    /// </summary>
    private static void Collect()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    /// <summary>Loads without keeping anything alive in the caller's frame.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void LoadAndDrop(string path) => Assert.NotNull(ResourceLoader.Load<TextAsset>(path));

    [Fact]
    public void A_bundle_stays_while_an_asset_taken_from_it_lives()
    {
        var shared = ResourceLoader.Load<TextAsset>("Data/Shared.txt");
        Collect();
        _bed.Manager.RemoveUnusedAssetBundles();
        Assert.Contains(K("Data/Shared.txt"), _bed.Manager.LoadedBundleKeys);
        Assert.True(_bed.Manager.IsResourceReference(K("Data/Shared.txt")));
        // Without this call the runtime may treat the local as dead after its last use, and
        // Collect could take the asset too early.
        GC.KeepAlive(shared);
    }

    [Fact]
    public void Unused_bundles_go_dependencies_after_their_last_dependent()
    {
        LoadAndDrop("Data/Top.json");
        Collect();
        Assert.Equal(4, _bed.Manager.LoadedBundleKeys.Count);

        // A pass removes only bundles that no loaded bundle depends on. The first takes Top, the
        // second Left and Right, which Top had held, and the third Shared, so one call is not
        // enough to empty the chain.
        _bed.Manager.RemoveUnusedAssetBundles();
        Assert.Equal(new[] { K("Data/Left.json"), K("Data/Right.json"), K("Data/Shared.txt") }.Order(StringComparer.Ordinal), _bed.Manager.LoadedBundleKeys.Order(StringComparer.Ordinal));
        _bed.Manager.RemoveUnusedAssetBundles();
        Assert.Equal([K("Data/Shared.txt")], _bed.Manager.LoadedBundleKeys);
        _bed.Manager.RemoveUnusedAssetBundles();
        Assert.Empty(_bed.Manager.LoadedBundleKeys);
        Assert.Empty(ResourceTestBed.OpenBundles());
    }

    [Fact]
    public void Clearing_unloads_every_bundle_but_keeps_the_objects_and_the_references()
    {
        var top = ResourceLoader.Load<TextAsset>("Data/Top.json")!;

        // Clearing ignores references, unlike RemoveUnusedAssetBundles: the bundles close although
        // top is still held.
        _bed.Manager.ClearLoadedAssetBundles();

        Assert.Empty(_bed.Manager.LoadedBundleKeys);
        Assert.Empty(ResourceTestBed.OpenBundles());
        Assert.True(top.IsAlive);
        Assert.Contains("left", top.Text);
        Assert.True(_bed.Manager.IsResourceReference(K("Data/Top.json")));

        var again = ResourceLoader.Load<TextAsset>("Data/Top.json");
        Assert.NotNull(again);
        // The new load has to reopen Top together with its three dependencies, even though the old
        // object is still alive.
        Assert.Equal(4, ResourceTestBed.OpenBundles().Length);
        GC.KeepAlive(top);
    }

    [Fact]
    public void Loading_the_same_asset_again_and_again_keeps_one_reference()
    {
        var first = ResourceLoader.Load<TextAsset>("Data/Shared.txt");
        for (var i = 0; i < 1000; i++)
        {
            Assert.Same(first, ResourceLoader.Load<TextAsset>("Data/Shared.txt"));
        }

        // A thousand repeated loads return the same object and must not add a record each time.
        Assert.Equal((1, 0), _bed.Manager.CountReferences(K("Data/Shared.txt")));
        Assert.Single(_bed.Manager.GetReferenceResources(K("Data/Shared.txt"))!);
    }

    [Fact]
    public void Many_objects_under_one_key_are_each_recorded_once_in_the_order_first_recorded()
    {
        var key = K("Data/Shared.txt");
        var assets = Enumerable.Range(0, 40).Select(i => new TextAsset("text " + i)).ToArray();
        for (var round = 0; round < 3; round++)
        {
            // Each round in another order: the first recording fixes an object's place.
            foreach (var asset in round == 1 ? assets.Reverse() : assets)
            {
                // Recording is keyed on the object: three rounds over 40 assets leave 40 records,
                // and the reversed round does not reorder them.
                _bed.Manager.AddResourceReference(key, asset);
            }

            // A null inside the array is skipped, whereas a null given to AddResourceReference
            // further down is counted and raises 40 to 41.
            _bed.Manager.AddResourcesReference(key, [assets[7], null, assets[3]]);
        }

        Assert.Equal(assets, _bed.Manager.GetReferenceResources<TextAsset>(key));
        Assert.Equal((assets.Length, 0), _bed.Manager.CountReferences(key));
        _bed.Manager.AddResourceReference(key, null);
        Assert.Equal((assets.Length + 1, 0), _bed.Manager.CountReferences(key));
        GC.KeepAlive(assets);
    }

    [Fact]
    public void Dead_references_are_pruned_and_no_longer_answer()
    {
        LoadAndDrop("Data/Shared.txt");
        Collect();
        Assert.False(_bed.Manager.IsResourceReference(K("Data/Shared.txt")));
        // Once its only object is dead, a key answers null, just as an unknown key does.
        Assert.Null(_bed.Manager.GetReferenceResources(K("Data/Shared.txt")));
    }

    [Fact]
    public void Exact_type_lookups_miss_derived_assets_and_the_generic_ones_find_them()
    {
        var shared = ResourceLoader.Load<TextAsset>("Data/Shared.txt")!;
        var key = K("Data/Shared.txt");
        // The recorded null must not surface in the lookups below, which still find exactly one
        // asset.
        _bed.Manager.AddResourceReference(key, null);

        // The lookup by Type compares exactly, so Asset does not match a TextAsset; the list is
        // empty and not null because the key has a live record. The generic forms accept derived
        // types.
        Assert.Empty(_bed.Manager.GetReferenceResources(key, typeof(Asset))!);
        Assert.Null(_bed.Manager.GetReferenceResource(key, typeof(Asset)));
        Assert.Same(shared, _bed.Manager.GetReferenceResource(key, typeof(TextAsset)));
        Assert.Same(shared, Assert.Single(_bed.Manager.GetReferenceResources<Asset>(key)!));
        Assert.Same(shared, _bed.Manager.GetReferenceResource<TextAsset>(key));
        Assert.Same(shared, Assert.Single(_bed.Manager.GetReferenceResources(key)!));
        Assert.Null(_bed.Manager.GetReferenceResources("0123456789abcdef0123456789abcdef"));
    }

    [Fact]
    public void A_destroyed_bundle_is_forgotten_and_opened_again()
    {
        LoadAndDrop("Data/Shared.txt");
        var bundle = AssetBundle.GetAllLoadedAssetBundles().Single();
        // The bundle is closed behind the manager's back, leaving it with a record of a dead
        // bundle. The next load must notice and open a new one.
        bundle.Unload(false);

        Assert.NotNull(ResourceLoader.Load<TextAsset>("Data/Shared.txt"));
        Assert.NotSame(bundle, AssetBundle.GetAllLoadedAssetBundles().Single());

        AssetBundle.GetAllLoadedAssetBundles().Single().Unload(false);
        // This time no load comes between, so the clean-up itself has to drop the dead record.
        _bed.Manager.RemoveUnusedAssetBundles();
        Assert.Empty(_bed.Manager.LoadedBundleKeys);
    }

    [Fact]
    public void While_an_asynchronous_load_runs_no_bundle_is_unloaded()
    {
        _ = _bed.Loop;
        LoadAndDrop("Data/Shared.txt");
        Collect();
        var called = 0;
        ResourceLoader.LoadAsync("Data/Top.json", typeof(TextAsset), _ => called++);
        Assert.True(ResourceLoader.IsAsyncLoading);

        // The asset of Shared is already collected, so its bundle would otherwise be free to go.
        // It is also a dependency of Top, and unloading it now would take it away from the running
        // load.
        ResourceManager.UnloadUnusedAssets();
        Assert.Contains(K("Data/Shared.txt"), _bed.Manager.LoadedBundleKeys);

        // The load advances only as frames are run; afterwards the callback must have fired
        // exactly once.
        _bed.Frames(20);
        Assert.Equal(1, called);
        Assert.False(ResourceLoader.IsAsyncLoading);
    }
}
