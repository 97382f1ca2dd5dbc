using Engine;
using Engine.Assets;
using Engine.Rendering;
using Shell.Resources;

namespace Base;

/// <summary>Weak references to what was taken from bundles, and unloading the bundles nothing uses any more.</summary>
public sealed partial class ResourceManager
{
    private static Material? _UIMaterialGray;
    private static Material? _TextMaterialGray;
    private static Material? _SpriteMaterialGray;

    private readonly ReferenceTracker _references = new();

    /// <summary>The gray interface material, loaded on first use.</summary>
    public static Material? UIMaterialGray => _UIMaterialGray ??= ResourceLoader.Load<Material>("UI/Install/UI-Default_Gray.mat");

    /// <summary>The gray text material: the same file as <see cref="UIMaterialGray"/>, loaded separately.</summary>
    public static Material? TextMaterialGray => _TextMaterialGray ??= ResourceLoader.Load<Material>("UI/Install/UI-Default_Gray.mat");

    public static Material? SpriteMaterialGray => _SpriteMaterialGray ??= ResourceLoader.Load<Material>("UI/Install/Sprites-Default_Gray.mat");

    /// <summary>Records a bundle under its key, replacing a previous one.</summary>
    public void AddLoadedAssetBundle(string key, AssetBundle bundle) => _bundles.Add(key, bundle);

    /// <summary>Records a weak reference to an asset taken from the bundle of <paramref name="key"/> (null is recorded too, once).</summary>
    public void AddResourceReference(string? key, object? obj) => _references.AddResource(key, obj);

    public void AddResourcesReference(string? key, object?[]? objs)
    {
        if (objs is not null)
        {
            _references.AddResources(key, objs);
        }
    }

    /// <summary>Appends a weak reference to a root object of a scene loaded from the bundle of <paramref name="key"/>.</summary>
    public void AddInstanceReference(string? key, object? obj) => _references.AddInstance(key, obj);

    /// <summary>The live, not destroyed engine objects recorded under <paramref name="key"/> whose type is exactly <paramref name="type"/>; null when the key has no list.</summary>
    public EngineObject[]? GetReferenceResources(string key, Type type) => _references.Live(key, o => o.GetType() == type);

    public EngineObject[]? GetReferenceResources(string key) => _references.Live(key, _ => true);

    public EngineObject? GetReferenceResource(string key, Type type) => GetReferenceResources(key, type) is { Length: > 0 } found ? found[0] : null;

    /// <summary>As <see cref="GetReferenceResources(string, Type)"/>, but of type <typeparamref name="T"/> or derived from it.</summary>
    public T[]? GetReferenceResources<T>(string key)
        where T : EngineObject => _references.Live(key, o => o is T)?.Cast<T>().ToArray();

    public T? GetReferenceResource<T>(string key)
        where T : EngineObject => GetReferenceResources<T>(key) is { Length: > 0 } found ? found[0] : null;

    /// <summary>Whether anything recorded under <paramref name="key"/> is still alive; lists with nothing alive are dropped.</summary>
    public bool IsResourceReference(string key) => _references.IsReferenced(key);

    /// <summary>
    /// Unloads every recorded bundle, keeping the objects taken from it, and forgets the records; a bundle that a
    /// load in flight needs is kept. The reference lists stay.
    /// </summary>
    public void ClearLoadedAssetBundles() => _bundles.UnloadAllUnpinned();

    /// <summary>
    /// Unloads, keeping their objects, the recorded bundles that nothing alive was taken from, that no recorded
    /// bundle depends on and that no load in flight needs. Does nothing while an asynchronous resource load runs.
    /// A dependency whose last dependent goes in this pass stays until the next one.
    /// </summary>
    public void RemoveUnusedAssetBundles()
    {
        if (ResourceLoader.IsAsyncLoading)
        {
            return;
        }

        _bundles.UnloadUnused(key => IsResourceReference(key) || HasRecordedDependent(key));
    }

    /// <summary>The engine lets go of unused assets, the unused bundles are unloaded, then a full collection runs.</summary>
    public static void UnloadUnusedAssets()
    {
        AssetBundle.UnloadUnusedAssets();
        Instance.RemoveUnusedAssetBundles();
        GC.Collect();
    }

    /// <summary>How many references (dead ones not yet dropped included) are recorded under <paramref name="key"/>: assets, scene objects.</summary>
    internal (int Assets, int Instances) CountReferences(string key) => _references.Count(key);

    /// <summary>The keys of the bundles recorded now.</summary>
    internal IReadOnlyCollection<string> LoadedBundleKeys => _bundles.Keys;

    private bool HasRecordedDependent(string key)
    {
        if (!_assetBundlesReferences.TryGetValue(key, out var dependents))
        {
            return false;
        }

        foreach (var dependent in dependents)
        {
            if (_bundles.TryGetLoaded(dependent, out _))
            {
                return true;
            }
        }

        return false;
    }
}
