using System.Collections;
using Engine.Assets;
using Shell.Resources;

namespace Base;

/// <summary>Opening bundles by key, dependencies first, from the local copy or the shipped one.</summary>
public sealed partial class ResourceManager
{
    /// <summary>Longest stretch of synchronous work the time-sliced load does before it lets a frame pass.</summary>
    internal const double TimeSliceSeconds = 0.3;

    private readonly Dictionary<string, AssetBundle> _loadedAssetBundles = new(StringComparer.Ordinal);

    /// <summary>Keys that a load in flight needs: never unloaded until that load has ended.</summary>
    private readonly Dictionary<string, int> _inFlight = new(StringComparer.Ordinal);

    /// <summary>
    /// The asynchronous opens under way, by key. Every other load of such a key shares the open: the engine
    /// opens a bundle only once, and a second open of the same bundle is an engine error.
    /// </summary>
    private readonly Dictionary<string, AssetBundleCreateRequest> _opening = new(StringComparer.Ordinal);

    /// <summary>
    /// Opens the bundle of <paramref name="key"/> after its dependencies (a failed dependency does not stop it);
    /// null when uncatalogued or when it cannot be opened. Each bundle is tried once per call; a dependency cycle
    /// is logged and fails the load. <paramref name="root"/> names the bundle a dependency is loaded for.
    /// </summary>
    public AssetBundle? LoadAssetBundle(string key, string? root) => LoadBundle(key, root, new BundleLoadTrail());

    /// <summary>Opens one bundle file, without dependencies: the shipped copy (deciphered in memory with the decode key) or a plain file.</summary>
    public AssetBundle? LoadAssetBundleFile(string assetFile, bool isStreaming)
    {
        if (isStreaming)
        {
            try
            {
                var bundle = OpenShipped(assetFile);
                if (bundle is not null)
                {
                    return bundle;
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

    /// <summary>The asynchronous twin of <see cref="LoadAssetBundleFile"/>: the engine's request, or null when none could be made.</summary>
    public AssetBundleCreateRequest? LoadAssetBundleFileAsync(string assetFile, bool isStreaming)
    {
        if (isStreaming)
        {
            try
            {
                if (ExistsShipped(assetFile))
                {
                    if (HasDecodeKey)
                    {
                        return AssetBundle.LoadFromMemoryAsync(ReadDeciphered(assetFile));
                    }

                    return TryLocateShipped(assetFile, out var archive, out var offset, out var length)
                        ? AssetBundle.LoadFromFileAsync(archive, offset, length)
                        : AssetBundle.LoadFromMemoryAsync(ReadShipped(assetFile));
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
    internal void Pin(string key)
    {
        _inFlight[key] = _inFlight.TryGetValue(key, out var count) ? count + 1 : 1;
    }

    internal void Unpin(string key)
    {
        if (_inFlight.TryGetValue(key, out var count))
        {
            if (count <= 1)
            {
                _inFlight.Remove(key);
            }
            else
            {
                _inFlight[key] = count - 1;
            }
        }
    }

    internal bool IsPinned(string key) => _inFlight.ContainsKey(key);

    /// <summary>The recorded, still open bundle of <paramref name="key"/>.</summary>
    internal bool TryGetLoaded(string key, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out AssetBundle? bundle) =>
        _loadedAssetBundles.TryGetValue(key, out bundle) && bundle.IsLoaded;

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
                var request = _opening.GetValueOrDefault(key) ?? StartOpen(key, entry);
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
        var request = ChooseFile(key, entry) is { } file ? LoadAssetBundleFileAsync(file.Path, file.IsStreaming) : null;
        if (request is null)
        {
            return null;
        }

        _opening[key] = request;

        // Recorded however the routine that started it ends: a load ended with its host still opens the bundle.
        request.Completed += done =>
        {
            if (_opening.TryGetValue(key, out var listed) && ReferenceEquals(listed, done))
            {
                _opening.Remove(key);
            }

            Adopt(key, ((AssetBundleCreateRequest)done).AssetBundle);
        };
        return request;
    }

    /// <summary>
    /// The synchronous open of a key: an asynchronous open of it under way is finished now and its bundle
    /// shared; otherwise the chosen file is opened.
    /// </summary>
    private AssetBundle? OpenOrShare(string key, NewResourceData entry)
    {
        if (!_opening.TryGetValue(key, out var request))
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
        if (trail.Pinned.Add(key))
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

        trail.Pinned.Clear();
    }

    private static void LogBundleFailure(string key, NewResourceData entry, string mark)
    {
        Debugger.LogError("Load AssetBundle : " + key + " fail!" + mark);
        Debugger.LogError("Resource path : " + entry.Path);
    }

    /// <summary>The local copy when it exists and repair mode is off, else the shipped copy; null when the names are refused.</summary>
    private (string Path, bool IsStreaming)? ChooseFile(string key, NewResourceData entry)
    {
        var fileName = GetResourceFileName(key, entry.Suffix);
        if (fileName is null)
        {
            return null;
        }

        var local = DataPath + fileName;
        if (!_isFixGameClient && File.Exists(local))
        {
            return (local, false);
        }

        return ShippedName(key, fileName) is { } shipped ? (shipped, true) : null;
    }

    private AssetBundle? OpenChosen(string key, NewResourceData entry) =>
        ChooseFile(key, entry) is { } file ? LoadAssetBundleFile(file.Path, file.IsStreaming) : null;

    private static AssetBundle? OpenShipped(string assetFile)
    {
        if (!ExistsShipped(assetFile))
        {
            return null;
        }

        if (HasDecodeKey)
        {
            return AssetBundle.LoadFromMemory(ReadDeciphered(assetFile));
        }

        return TryLocateShipped(assetFile, out var archive, out var offset, out var length)
            ? AssetBundle.LoadFromFile(archive, offset, length)
            : AssetBundle.LoadFromMemory(ReadShipped(assetFile));
    }

    private static bool ExistsShipped(string assetFile)
    {
        var entry = StreamingPath + assetFile;
        return ObbAssetLoad.ExistsFile(entry) || StreamingAssetLoad.ExistsFile(entry);
    }

    /// <summary>
    /// Where a shipped file's bytes lie, stored, inside the expansion file (asked first) or the install package,
    /// from the indexes already open, so that the bundle is read in place. False for a compressed entry.
    /// </summary>
    private static bool TryLocateShipped(string assetFile, out string archive, out long offset, out long length)
    {
        var entry = StreamingPath + assetFile;
        return ObbAssetLoad.ExistsFile(entry)
            ? Locate(ObbAssetLoad.ApkFile, entry, out archive, out offset, out length)
            : Locate(StreamingAssetLoad.ApkFile, "assets/" + entry, out archive, out offset, out length);
    }

    private static bool Locate(AssetZip? zip, string name, out string archive, out long offset, out long length)
    {
        archive = "";
        offset = length = 0;
        if (zip?.mZipfile is not { Path: { } path } reader || !zip.mZipEntrys.TryGetValue(name.ToLowerInvariant(), out var index))
        {
            return false;
        }

        var found = reader.Entries[(int)index];
        if (!found.IsStored || found.IsEncrypted)
        {
            return false;
        }

        archive = path;
        offset = reader.GetDataOffset((int)index);
        length = found.CompressedSize;
        return true;
    }

    /// <summary>The whole shipped entry, read into one array and deciphered in place with the decode key.</summary>
    /// <exception cref="IOException">The entry cannot be read.</exception>
    private static byte[] ReadDeciphered(string assetFile)
    {
        var bytes = ReadShipped(assetFile);
        var key = _decodeKey!;
        Rc4.rc4_go(ref bytes, bytes, bytes.Length, key, key.Length, 1);
        return bytes;
    }

    /// <summary>The whole shipped entry in one array.</summary>
    /// <exception cref="IOException">The entry cannot be read.</exception>
    private static byte[] ReadShipped(string assetFile)
    {
        using var stream = GetStreamingFile(assetFile) ?? throw new IOException("the shipped file " + assetFile + " cannot be opened");
        byte[] bytes;
        if (stream.CanSeek)
        {
            bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
        }
        else
        {
            using var buffer = new MemoryStream();
            stream.CopyTo(buffer);
            bytes = buffer.ToArray();
        }

        return bytes;
    }
}
