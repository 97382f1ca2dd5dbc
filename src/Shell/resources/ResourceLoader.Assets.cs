using System.Collections;
using Engine.Assets;
using Shell.Resources;

namespace Base;

/// <summary>Assets by resource path: the bundle of the path's key, then the asset "Assets/GameResources/" + path in it.</summary>
public static partial class ResourceLoader
{
    /// <summary>One asset of <paramref name="type"/>, or null (uncatalogued, bundle failed, no such asset).</summary>
    public static Asset? Load(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var manager = ResourceManager.Instance;
        var key = manager.GetResourceKey(path);
        return key is null ? null : LoadFrom(manager, key, path, type);
    }

    public static T? Load<T>(string path)
        where T : Asset => Load(path, typeof(T)) as T;

    /// <summary>As <see cref="Load{T}"/>, also giving the bundle key (null when the path is not catalogued).</summary>
    public static T? LoadAtlas<T>(string path, out string? key)
        where T : Asset
    {
        var manager = ResourceManager.Instance;
        key = manager.GetResourceKey(path);
        return key is null ? null : LoadFrom(manager, key, path, typeof(T)) as T;
    }

    /// <summary>Every asset of the resource's bundle that is of <paramref name="type"/>; null when there is no bundle.</summary>
    public static Asset[]? LoadAll(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return LoadAllOf(path, type);
    }

    public static Asset[]? LoadAll(string path) => LoadAllOf(path, null);

    public static T[]? LoadAll<T>(string path)
        where T : Asset => LoadAllOf(path, typeof(T))?.Cast<T>().ToArray();

    /// <summary>
    /// Loads one asset over the next frames and calls <paramref name="callback"/> with it, or with null on any
    /// failure, exactly once (unless the routine host goes away first). Asynchronous loads run one at a time.
    /// </summary>
    public static void LoadAsync(string path, Type type, Action<Asset?>? callback) => ResourceRoutines.Start(LoadResAsync(path, type, callback));

    /// <summary>The frame-stepped load behind <see cref="LoadAsync"/>.</summary>
    public static IEnumerator LoadResAsync(string path, Type type, Action<Asset?>? callback)
    {
        ArgumentNullException.ThrowIfNull(type);
        var manager = ResourceManager.Instance;
        var key = manager.GetResourceKey(path);
        if (key is null)
        {
            Fail(path, callback);
            yield break;
        }

        if (manager.GetResourceData(key)!.IsUnpackage())
        {
            Debugger.LogError("The source : " + path + " is Unpackage resource!");
            callback?.Invoke(null);
            yield break;
        }

        while (isAsyncLoading)
        {
            yield return null;
        }

        isAsyncLoading = true;
        var holding = true;

        // Kept from unloading until the asset has been read out of it, not only while the bundle opens.
        manager.Pin(key);
        try
        {
            var loader = new AssertBundleAsyncLoader();
            yield return manager.LoadAssetBundleAsync2(key, loader, 1f, null);
            loader.progress = 1f;
            var bundle = loader.assetBundle;
            if (bundle is null || !bundle.IsLoaded)
            {
                // The turn is given up before calling back, so that the callback may start the next load.
                isAsyncLoading = false;
                holding = false;
                Fail(path, callback);
                yield break;
            }

            var request = bundle.LoadAssetAsync(ResourceManager.AssetRoot + path, type);
            while (!request.IsDone)
            {
                yield return request;
            }

            var asset = request.Asset;
            if (asset is not null)
            {
                manager.AddResourceReference(key, asset);
            }

            callback?.Invoke(asset);
        }
        finally
        {
            // Also when the callback throws, and when the routine is ended with its host.
            manager.Unpin(key);
            if (holding)
            {
                isAsyncLoading = false;
            }
        }
    }

    private static void Fail(string path, Action<Asset?>? callback)
    {
        if (path is not null && path.Contains("Unpackage", StringComparison.Ordinal))
        {
            Debugger.LogError("The source : " + path + " is Unpackage resource!");
        }

        callback?.Invoke(null);
    }

    private static Asset? LoadFrom(ResourceManager manager, string key, string path, Type type)
    {
        var bundle = manager.LoadAssetBundle(key, null);
        if (bundle is null)
        {
            return null;
        }

        var asset = bundle.LoadAsset(ResourceManager.AssetRoot + path, type);
        if (asset is not null)
        {
            manager.AddResourceReference(key, asset);
        }

        return asset;
    }

    private static Asset[]? LoadAllOf(string path, Type? type)
    {
        var manager = ResourceManager.Instance;
        var key = manager.GetResourceKey(path);
        if (key is null)
        {
            return null;
        }

        var bundle = manager.LoadAssetBundle(key, null);
        if (bundle is null)
        {
            return null;
        }

        var assets = bundle.LoadAllAssets(type);
        if (assets.Length > 0)
        {
            manager.AddResourcesReference(key, assets);
        }

        return assets;
    }
}
