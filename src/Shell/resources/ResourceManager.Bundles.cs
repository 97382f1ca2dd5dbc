using System.Collections;
using Engine.Assets;
using Platform.Files;
using Shell.Resources;

namespace Base;

/// <summary>Opening bundles by key, dependencies first, from the local copy or the shipped one.</summary>
public sealed partial class ResourceManager
{
    /// <summary>Longest stretch of synchronous work the time-sliced load does before it lets a frame pass.</summary>
    internal const double TimeSliceSeconds = 0.3;

    private readonly BundleCache _bundles = new();

    /// <summary>A cleared trail for the next synchronous load, or null while a load uses it.</summary>
    private BundleLoadTrail? _spareTrail;

    /// <summary>
    /// Opens the bundle of <paramref name="key"/> after its dependencies (a failed dependency does not stop it);
    /// null when uncatalogued or when it cannot be opened. Each bundle is tried once per call; a dependency cycle
    /// is logged and fails the load. <paramref name="root"/> names the bundle a dependency is loaded for.
    /// </summary>
    public AssetBundle? LoadAssetBundle(string key, string? root)
    {
        // The trail of the last load serves the next; a load begun during another takes a new one.
        var trail = Interlocked.Exchange(ref _spareTrail, null) ?? new BundleLoadTrail();
        try
        {
            return LoadBundle(key, root, trail);
        }
        finally
        {
            trail.Clear();
            _spareTrail = trail;
        }
    }

    /// <summary>Opens one bundle file, without dependencies: the shipped copy (deciphered in memory with the decode key) or a plain file.</summary>
    public AssetBundle? LoadAssetBundleFile(string assetFile, bool isStreaming) =>
        OpenBundleFile(assetFile, isStreaming, static file => ShippedFiles.OpenBundle(file, AssetBundle.LoadFromMemory, AssetBundle.LoadFromArchiveEntry), OpenLocal);

    /// <summary>The asynchronous twin of <see cref="LoadAssetBundleFile"/>: the engine's request, or null when none could be made.</summary>
    public AssetBundleCreateRequest? LoadAssetBundleFileAsync(string assetFile, bool isStreaming) =>
        OpenBundleFile(assetFile, isStreaming, static file => ShippedFiles.OpenBundle(file, AssetBundle.LoadFromMemoryAsync, AssetBundle.LoadFromArchiveEntryAsync), OpenLocalAsync);

    /// <summary>
    /// The asynchronous load with dependencies first, writing its share <paramref name="rate"/> of progress into
    /// <paramref name="asyncLoader"/>; only the requested bundle is ever put into the record.
    /// </summary>
    public IEnumerator LoadAssetBundleAsync2(string key, AssertBundleAsyncLoader asyncLoader, float rate, string? root)
    {
        ArgumentNullException.ThrowIfNull(asyncLoader);
        var trail = new BundleLoadTrail();
        try
        {
            yield return LoadBundleAsync(key, asyncLoader, rate, root, trail, top: true);
        }
        finally
        {
            Release(trail);
        }
    }

    /// <summary>
    /// A synchronous load spread over frames: dependencies one by one, letting a frame pass whenever more than
    /// 0.3 seconds went by, then the bundle itself; progress in equal shares.
    /// </summary>
    public IEnumerator LoadAssetBundleAsync(string key, AssertBundleAsyncLoader asyncLoader)
    {
        ArgumentNullException.ThrowIfNull(asyncLoader);
        asyncLoader.progress = 0f;
        var entry = GetResourceData(key);
        if (entry is null)
        {
            yield break;
        }

        if (TryGetLoaded(key, out var loaded))
        {
            asyncLoader.assetBundle = loaded;
            yield break;
        }

        var trail = new BundleLoadTrail();
        trail.TryEnter(key, out _);
        Hold(trail, key);
        try
        {
            var n = entry.Depends.Count;
            var childRate = 1f / (n + 1);
            for (var k = 1; k <= n; k++)
            {
                var dependency = entry.Depends[k - 1];
                LoadBundle(dependency, key, trail);
                Hold(trail, dependency);
                if (trail.IsCyclic(dependency))
                {
                    trail.MarkCyclic(key);
                }

                asyncLoader.progress = childRate * k;
                var now = AssertBundleAsyncLoader.Now;
                if ((now - asyncLoader.lastUpdateTime).TotalSeconds > TimeSliceSeconds)
                {
                    asyncLoader.lastUpdateTime = now;
                    yield return null;
                }
            }

            if (TryGetLoaded(key, out loaded))
            {
                asyncLoader.assetBundle = loaded;
                yield break;
            }

            var bundle = trail.IsCyclic(key) ? null : OpenOrShare(key, entry);
            if (bundle is null)
            {
                LogBundleFailure(key, entry, " 2");
            }
            else
            {
                AddLoadedAssetBundle(key, bundle);
                asyncLoader.assetBundle = bundle;
            }

            asyncLoader.progress = 1f;
        }
        finally
        {
            trail.Leave(key);
            Release(trail);
        }
    }

    /// <summary>Keeps <paramref name="key"/> from being unloaded until <see cref="Unpin"/>; counted.</summary>
    internal void Pin(string key) => _bundles.Pin(key);

    internal void Unpin(string key) => _bundles.Unpin(key);

    internal bool IsPinned(string key) => _bundles.IsPinned(key);

    /// <summary>The recorded, still open bundle of <paramref name="key"/>.</summary>
    internal bool TryGetLoaded(string key, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out AssetBundle? bundle) =>
        _bundles.TryGetLoaded(key, out bundle);

    private AssetBundle? LoadBundle(string key, string? root, BundleLoadTrail trail)
    {
        var entry = GetResourceData(key);
        if (entry is null)
        {
            return null;
        }

        if (TryGetLoaded(key, out var loaded))
        {
            return loaded;
        }

        if (trail.HasFailed(key))
        {
            return null;
        }

        if (!trail.TryEnter(key, out var cycle))
        {
            Debugger.LogError("Dependency cycle in the resource list: " + cycle);
            return null;
        }

        try
        {
            foreach (var dependency in entry.Depends)
            {
                LoadBundle(dependency, root ?? key, trail);
                if (trail.IsCyclic(dependency))
                {
                    trail.MarkCyclic(key);
                }
            }

            var bundle = trail.IsCyclic(key) ? null : OpenOrShare(key, entry);
            if (bundle is null)
            {
                trail.Fail(key);
                LogBundleFailure(key, entry, "");
                return null;
            }

            AddLoadedAssetBundle(key, bundle);
            return bundle;
        }
        finally
        {
            trail.Leave(key);
        }
    }

    private IEnumerator LoadBundleAsync(string key, AssertBundleAsyncLoader loader, float rate, string? root, BundleLoadTrail trail, bool top)
    {
        var start = loader.progress;
        var entry = GetResourceData(key);
        if (entry is null)
        {
            yield break;
        }

        if (TryGetLoaded(key, out var loaded))
        {
            if (top)
            {
                loader.assetBundle = loaded;
            }

            yield break;
        }

        if (trail.HasFailed(key))
        {
            yield break;
        }

        if (!trail.TryEnter(key, out var cycle))
        {
            Debugger.LogError("Dependency cycle in the resource list: " + cycle);
            yield break;
        }

        Hold(trail, key);
        try
        {
            var n = entry.Depends.Count;
            var childRate = rate / (n + 1);
            for (var k = 1; k <= n; k++)
            {
                var dependency = entry.Depends[k - 1];
                yield return LoadBundleAsync(dependency, loader, childRate, root ?? key, trail, top: false);
                if (trail.IsCyclic(dependency))
                {
                    trail.MarkCyclic(key);
                }

                loader.progress = start + childRate * k;
            }

            if (TryGetLoaded(key, out loaded))
            {
                if (top)
                {
                    loader.assetBundle = loaded;
                }

                yield break;
            }

            AssetBundle? bundle = null;
            if (!trail.IsCyclic(key))
            {
                var request = _bundles.TryGetOpening(key, out var opening) ? opening : StartOpen(key, entry);
                if (request is not null)
                {
                    yield return request;
                    while (!request.IsDone)
                    {
                        yield return null;
                    }

                    bundle = request.AssetBundle;
                }

                // Another load may have opened it meanwhile; the engine opens a bundle only once.
                if (bundle is null && TryGetLoaded(key, out loaded))
                {
                    bundle = loaded;
                }
            }

            if (bundle is null)
            {
                trail.Fail(key);
                LogBundleFailure(key, entry, " 2");
            }
            else
            {
                AddLoadedAssetBundle(key, bundle);
                if (top)
                {
                    loader.assetBundle = bundle;
                }
            }

            loader.progress = start + rate;
        }
        finally
        {
            trail.Leave(key);
        }
    }

    /// <summary>Starts the asynchronous open of the chosen file and lists it under the key until it is done; null when none could be made.</summary>
    private AssetBundleCreateRequest? StartOpen(string key, NewResourceData entry)
    {
        var request = ChooseFile(key, entry) is not { } file ? null
            : file.IsStreaming ? LoadAssetBundleFileAsync(file.Path, true)
            : OpenLocalAsync(file.Path);
        if (request is null)
        {
            return null;
        }

        _bundles.BeginOpening(key, request);

        // Recorded however the routine that started it ends: a load ended with its host still opens the bundle.
        request.Completed += done =>
        {
            var opened = (AssetBundleCreateRequest)done;
            _bundles.EndOpening(key, opened);
            Adopt(key, opened.AssetBundle);
        };
        return request;
    }

    /// <summary>
    /// The synchronous open of a key: an asynchronous open of it under way is finished now and its bundle
    /// shared; otherwise the chosen file is opened.
    /// </summary>
    private AssetBundle? OpenOrShare(string key, NewResourceData entry)
    {
        if (!_bundles.TryGetOpening(key, out var request))
        {
            return OpenChosen(key, entry);
        }

        request.FinishNow();
        return request.AssetBundle ?? (TryGetLoaded(key, out var loaded) ? loaded : null);
    }

    /// <summary>Records a bundle an asynchronous open produced, unless its key already has an open one.</summary>
    private void Adopt(string key, AssetBundle? bundle)
    {
        if (bundle is { IsLoaded: true } && !TryGetLoaded(key, out _))
        {
            AddLoadedAssetBundle(key, bundle);
        }
    }

    private void Hold(BundleLoadTrail trail, string key)
    {
        if (trail.Pin(key))
        {
            Pin(key);
        }
    }

    private void Release(BundleLoadTrail trail)
    {
        foreach (var key in trail.Pinned)
        {
            Unpin(key);
        }

        trail.ClearPinned();
    }

    private static void LogBundleFailure(string key, NewResourceData entry, string mark)
    {
        Debugger.LogError("Load AssetBundle : " + key + " fail!" + mark);
        Debugger.LogError("Resource path : " + entry.Path);
    }

    /// <summary>
    /// The one choice between the local and the shipped copy, for bundles and raw files alike: the local copy when it
    /// exists and repair mode is off, else the shipped copy; null when the names are refused.
    /// </summary>
    private (string Path, bool IsStreaming)? ChooseFile(string key, NewResourceData entry)
    {
        EnsureCreated();
        if (ResourcePlaces.FileNames.Get(key, entry.Suffix) is not { } names)
        {
            return null;
        }

        if (!_isFixGameClient && FileProbe.Exists(names.LocalPath))
        {
            return (names.LocalPath, false);
        }

        return ShippedName(key, names.FileName) is { } shipped ? (shipped, true) : null;
    }

    /// <summary>The chosen file opened: a local copy that <see cref="ChooseFile"/> has just found is not looked for again.</summary>
    private AssetBundle? OpenChosen(string key, NewResourceData entry) =>
        ChooseFile(key, entry) is not { } file ? null
        : file.IsStreaming ? LoadAssetBundleFile(file.Path, true)
        : OpenLocal(file.Path);

    private static AssetBundle? OpenLocal(string assetFile)
    {
        try
        {
            var bundle = AssetBundle.LoadFromFile(assetFile);
            if (bundle is null)
            {
                Debugger.LogError("The file : " + assetFile + " error!!");
            }

            return bundle;
        }
        catch (Exception e)
        {
            Debugger.LogException(e);
            return null;
        }
    }

    private static AssetBundleCreateRequest? OpenLocalAsync(string assetFile)
    {
        try
        {
            return AssetBundle.LoadFromFileAsync(assetFile);
        }
        catch (Exception e)
        {
            Debugger.LogException(e);
            return null;
        }
    }

    /// <summary>
    /// The one choice behind both opens of a bundle file: the shipped copy first when <paramref name="isStreaming"/>
    /// (a failure logged), else or then the plain file, when it exists.
    /// </summary>
    private static T? OpenBundleFile<T>(string assetFile, bool isStreaming, Func<string, T?> shipped, Func<string, T?> local)
        where T : class
    {
        if (isStreaming)
        {
            try
            {
                if (shipped(assetFile) is { } opened)
                {
                    return opened;
                }
            }
            catch (Exception e)
            {
                Debugger.LogException(e);
            }

            Debugger.LogError("Read StreamingAssets : " + assetFile + " fail!");
        }

        if (!File.Exists(assetFile))
        {
            Debugger.Log("The file : " + assetFile + " not exist!!", true);
            return null;
        }

        return local(assetFile);
    }
}
