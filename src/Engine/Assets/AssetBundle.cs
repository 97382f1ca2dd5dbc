using System.Runtime.InteropServices;
using Engine.Core;
using Engine.Rendering;
using Engine.Templates;
using Engine.Zip;

namespace Engine.Assets;

/// <summary>
/// An opened asset bundle: a zip archive of stored entries with a manifest (see <see cref="AssetBundleWriter"/>).
/// It is opened from a file, from a byte range of a file, from a stored entry of another archive
/// ("archive.zip!entry/name"), or from bytes, and it stays open (its file kept open) until unloaded. Asset
/// names are asset paths, case-insensitive. Loaded assets are cached by path and type through weak
/// references, so what nothing uses any more is collected. Main thread only.
/// </summary>
public sealed class AssetBundle
{
    private static readonly List<AssetBundle> s_loaded = [];
    private static readonly Dictionary<string, AssetBundle> s_byIdentity = new(StringComparer.Ordinal);

    private readonly ZipArchiveReader _archive;
    private readonly BundleManifest _manifest;
    private readonly string _identity;
    private readonly ManifestRecords _records;
    private readonly int[] _entries;

    /// <summary>
    /// The assets loaded as their stored class, by place in the manifest; weak, so what nothing uses is collected.
    /// Bare handles, freed when the bundle is unloaded or forgets a collected asset.
    /// </summary>
    private readonly WeakGCHandle<object>[] _cache;

    /// <summary>The sprites made over loaded textures, by place; made on first need.</summary>
    private WeakGCHandle<object>[]? _sprites;

    /// <summary>Places whose asset is being built now: an asset that refers to itself is refused.</summary>
    private readonly bool[] _building;
    private readonly BundleAssetResolver _resolver;

    private string? _source;
    private readonly NestedBundle? _nested;

    /// <param name="origin">Where it was read from; null for a bundle stored in another archive, described from <paramref name="nested"/> when first asked.</param>
    private AssetBundle(ZipArchiveReader archive, BundleManifest manifest, string identity, string? origin, NestedBundle? nested)
    {
        _archive = archive;
        _manifest = manifest;
        _identity = identity;
        _source = origin;
        _nested = nested;
        _resolver = new BundleAssetResolver(this);
        _records = manifest.Records;
        _entries = _records.EntryIndexes(archive.Directory);
        _cache = new WeakGCHandle<object>[_records.Count];
        _building = new bool[_records.Count];
    }

    /// <summary>The name written into the bundle; a bundle of a name is open at most once at a time.</summary>
    public string Name => _manifest.Name;

    /// <summary>Where the bundle was read from (a path, a path with a range, or "memory"), for messages.</summary>
    public string Source => _source ??= Describe(null, _nested);

    /// <summary>True from the open until <see cref="Unload"/>.</summary>
    public bool IsLoaded { get; private set; } = true;

    /// <summary>The names of the bundles this one was written as depending on.</summary>
    public IReadOnlyList<string> Dependencies => _manifest.Dependencies;

    /// <summary>True when the bundle holds scenes.</summary>
    public bool IsStreamedSceneAssetBundle => GetAllScenePaths().Length > 0;

    /// <summary>The resolver used for references inside this bundle's assets: this bundle first, then the others.</summary>
    public IAssetResolver Resolver => _resolver;

    /// <summary>The bundles open now, in the order they were opened.</summary>
    public static IReadOnlyList<AssetBundle> GetAllLoadedAssetBundles() => [.. s_loaded];

    /// <summary>
    /// Opens a bundle file, or a bundle stored inside another archive as "archive!entry". Null, with an error
    /// in the engine log, when it cannot be read or a bundle of the same name is open.
    /// </summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return Open(() => OpenPath(path), path);
    }

    /// <summary>Opens a bundle that occupies <paramref name="length"/> bytes (-1: the rest) of a file from <paramref name="offset"/>.</summary>
    public static AssetBundle? LoadFromFile(string path, long offset, long length = -1)
    {
        ArgumentNullException.ThrowIfNull(path);
        return Open(() => new FileZipSource(path, offset, length), $"{path}@{offset}+{length}");
    }

    /// <summary>
    /// Opens a bundle stored (uncompressed) as entry <paramref name="entryIndex"/> of an open archive, such as the
    /// install package: read in place through the archive's own open file or bytes, with no file opened and no
    /// directory read again. The bundle stays readable after the archive is disposed.
    /// </summary>
    public static AssetBundle? LoadFromArchiveEntry(ZipArchiveReader archive, int entryIndex)
    {
        ArgumentNullException.ThrowIfNull(archive);
        return Open(() => archive.OpenStoredEntry(entryIndex), null, new NestedBundle(archive, entryIndex));
    }

    /// <summary>The asynchronous form of <see cref="LoadFromArchiveEntry"/>; done over the next frames.</summary>
    public static AssetBundleCreateRequest LoadFromArchiveEntryAsync(ZipArchiveReader archive, int entryIndex)
    {
        ArgumentNullException.ThrowIfNull(archive);
        var source = EntrySource(archive, entryIndex);
        var nested = new NestedBundle(archive, entryIndex);
        return new AssetBundleCreateRequest(r => OpenAsync(r, () => archive.OpenStoredEntry(entryIndex), source, nested));
    }

    /// <summary>Opens a bundle held in memory; the bytes are not copied and must not change while it is open.</summary>
    public static AssetBundle? LoadFromMemory(ReadOnlyMemory<byte> data) => Open(() => new MemoryZipSource(data), "memory");

    public static AssetBundle? LoadFromMemory(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return LoadFromMemory(data.AsMemory());
    }

    /// <summary>The asynchronous form of <see cref="LoadFromFile(string)"/>; done over the next frames.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return new AssetBundleCreateRequest(r => OpenAsync(r, () => OpenPath(path), path));
    }

    public static AssetBundleCreateRequest LoadFromFileAsync(string path, long offset, long length = -1)
    {
        ArgumentNullException.ThrowIfNull(path);
        return new AssetBundleCreateRequest(r => OpenAsync(r, () => new FileZipSource(path, offset, length), $"{path}@{offset}+{length}"));
    }

    public static AssetBundleCreateRequest LoadFromMemoryAsync(ReadOnlyMemory<byte> data) =>
        new(r => OpenAsync(r, () => new MemoryZipSource(data), "memory"));

    public static AssetBundleCreateRequest LoadFromMemoryAsync(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return LoadFromMemoryAsync(data.AsMemory());
    }

    /// <summary>Unloads every open bundle.</summary>
    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (var bundle in s_loaded.ToArray())
        {
            bundle.Unload(unloadAllObjects);
        }

        s_byIdentity.Clear();
    }

    /// <summary>
    /// Lets go of the assets that nothing references any more: a full collection runs and the bundles'
    /// caches forget what was collected. Done when it returns.
    /// </summary>
    public static AsyncOperation UnloadUnusedAssets()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        foreach (var bundle in s_loaded)
        {
            bundle.PruneCache();
        }

        return new CompletedOperation();
    }

    /// <summary>Whether the bundle holds an asset of this path (any case).</summary>
    public bool Contains(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return IsLoaded && _manifest.Assets.ContainsKey(BundleManifest.NormalizePath(name));
    }

    /// <summary>Every asset path, lower-case and sorted.</summary>
    public string[] GetAllAssetNames() => IsLoaded ? [.. _manifest.Assets.Keys] : [];

    /// <summary>The paths of the scenes in the bundle.</summary>
    public string[] GetAllScenePaths() =>
        IsLoaded ? [.. _manifest.Assets.Where(a => IsOf(a.Value, typeof(SceneAsset))).Select(a => a.Key)] : [];

    /// <summary>The type name the manifest gives for an asset, or null.</summary>
    public string? GetAssetTypeName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return _manifest.Assets.TryGetValue(BundleManifest.NormalizePath(name), out var r) ? r.Type : null;
    }

    public T? LoadAsset<T>(string name)
        where T : Asset => LoadAsset(name, typeof(T)) as T;

    public Asset? LoadAsset(string name) => LoadAsset(name, typeof(Asset));

    /// <summary>
    /// The asset of this path if it is of <paramref name="type"/> (or derived from it); a texture also loads as
    /// a sprite covering it. Null when there is no such asset; null and an error when it cannot be read.
    /// Loading again returns the same object while it lives.
    /// </summary>
    public Asset? LoadAsset(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        if (!CheckLoaded(name))
        {
            return null;
        }

        if (!_records.Places.TryGetValue(BundleManifest.NormalizePath(name), out var at))
        {
            return null;
        }

        var stored = ClassOf(at);
        if (stored is null)
        {
            return null;
        }

        if (type.IsAssignableFrom(stored))
        {
            return TryCached(at) ?? Build(at, stored, ReadBytes(at));
        }

        if (type.IsAssignableFrom(typeof(Sprite)) && stored == typeof(Texture2D))
        {
            return SpriteOfTexture(at);
        }

        return null;
    }

    public T[] LoadAllAssets<T>()
        where T : Asset => [.. LoadAllAssets(typeof(T)).Cast<T>()];

    /// <summary>Every asset stored as <paramref name="type"/> or a type derived from it (all of them when null), in path order.</summary>
    public Asset[] LoadAllAssets(Type? type = null)
    {
        if (!CheckLoaded("*"))
        {
            return [];
        }

        // Straight from the manifest's records, by place.
        type ??= typeof(Asset);
        var kinds = _records.Kinds();
        var result = new Asset[_records.Count];
        var found = 0;
        for (var at = 0; at < result.Length; at++)
        {
            if (kinds[at] is not { } kind || !type.IsAssignableFrom(kind.Type) || !CheckLoaded(_records.Paths[at]))
            {
                continue;
            }

            if ((TryCached(at) ?? Build(at, kind.Type, ReadBytes(at), kind.Factory)) is { } asset)
            {
                result[found++] = asset;
            }
        }

        return found == result.Length ? result : result[..found];
    }

    public AssetBundleRequest LoadAssetAsync<T>(string name)
        where T : Asset => LoadAssetAsync(name, typeof(T));

    /// <summary>The asynchronous form of <see cref="LoadAsset(string, Type)"/>: read, then decoded, over the next frames.</summary>
    public AssetBundleRequest LoadAssetAsync(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        return new AssetBundleRequest(r => LoadAsync(r, name, type));
    }

    /// <summary>The asynchronous form of <see cref="LoadAllAssets(Type)"/>: one asset a frame.</summary>
    public AssetBundleRequest LoadAllAssetsAsync(Type? type = null) => new(r => LoadAllAsync(r, type ?? typeof(Asset)));

    /// <summary>
    /// Closes the bundle. With <paramref name="unloadAllLoadedObjects"/> the assets loaded from it are
    /// destroyed (they test as gone); without, they stay usable and are no longer tied to the bundle.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (!IsLoaded)
        {
            return;
        }

        IsLoaded = false;
        s_loaded.Remove(this);
        s_byIdentity.Remove(_identity);
        if (unloadAllLoadedObjects)
        {
            ReleaseAll(_cache);
            ReleaseAll(_sprites);
        }

        Free(_cache);
        Free(_sprites);
        _sprites = null;
        _archive.Dispose();
    }

    /// <summary>The path of the scene this bundle holds for a scene name, or null (see <see cref="MatchesScene"/>).</summary>
    public string? FindScenePath(string sceneName)
    {
        ArgumentNullException.ThrowIfNull(sceneName);
        return GetAllScenePaths().FirstOrDefault(p => MatchesScene(p, sceneName));
    }

    /// <summary>
    /// A scene name names a scene path when it is the path itself, the path without its extension, or the
    /// tail of either after a "/" ("Login", "Scene/Login", "assets/x/scene/login.scene"), in any case.
    /// </summary>
    public static bool MatchesScene(string scenePath, string sceneName)
    {
        ArgumentNullException.ThrowIfNull(scenePath);
        ArgumentNullException.ThrowIfNull(sceneName);
        var name = BundleManifest.NormalizePath(sceneName);
        if (name.Length == 0)
        {
            return false;
        }

        var path = BundleManifest.NormalizePath(scenePath);
        var dot = path.LastIndexOf('.');
        var bare = dot > path.LastIndexOf('/') ? path[..dot] : path;
        return IsTail(path, name) || IsTail(bare, name);

        static bool IsTail(string full, string tail) =>
            full == tail || (full.EndsWith(tail, StringComparison.Ordinal) && full[full.Length - tail.Length - 1] == '/');
    }

    public override string ToString() => Name.Length > 0 ? Name : Source;

    private static ZipSource OpenPath(string path)
    {
        if (File.Exists(path))
        {
            return new FileZipSource(path);
        }

        if (ArchivePath.TrySplit(path, out var archive, out var entry))
        {
            var (offset, length) = ArchivePath.FindEntry(archive, entry);
            return new FileZipSource(archive, offset, length);
        }

        throw new FileNotFoundException("the file does not exist");
    }

    /// <summary>The entry's place for messages, as for a bundle opened from a range of the archive's file.</summary>
    private static string EntrySource(ZipArchiveReader archive, int entryIndex)
    {
        var where = archive.Path ?? "memory";
        if ((uint)entryIndex >= (uint)archive.Entries.Count)
        {
            return $"{where}!{entryIndex}";
        }

        var entry = archive.Entries[entryIndex];
        try
        {
            return $"{where}@{archive.GetDataOffset(entryIndex)}+{entry.CompressedSize}";
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException)
        {
            return $"{where}!{entry.Name}";
        }
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA2000", Justification = "Register keeps the archive or disposes it.")]
    private static AssetBundle? Open(Func<ZipSource> open, string? source, NestedBundle? nested = null)
    {
        var known = nested?.Known();
        var archive = OpenArchive(open, source, nested, known);
        return archive is null ? null : Register(archive, source, nested, known);
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA2000", Justification = "Register keeps the archive or disposes it.")]
    private static IEnumerator<float> OpenAsync(AssetBundleCreateRequest request, Func<ZipSource> open, string source, NestedBundle? nested = null)
    {
        var known = nested?.Known();
        var archive = OpenArchive(open, source, nested, known);
        if (archive is null)
        {
            yield break;
        }

        yield return 0.5f;
        request.AssetBundle = Register(archive, source, nested, known);
    }

    private static ZipArchiveReader? OpenArchive(Func<ZipSource> open, string? source, NestedBundle? nested, NestedBundle.Parsed? known)
    {
        try
        {
            // The reader owns the source from here, and disposes it when the archive cannot be read.
            return ZipArchiveReader.Open(open(), known?.Directory);
        }
        catch (Exception ex)
        {
            EngineLog.Error($"Asset bundle '{Describe(source, nested)}' cannot be opened: {ex.Message}");
            return null;
        }
    }

    /// <summary>The place a bundle is read from, for messages: as given, or the entry of the archive it is stored in.</summary>
    private static string Describe(string? source, NestedBundle? nested) =>
        source ?? (nested is { } entry ? EntrySource(entry.Archive, entry.Index) : "memory");

    private static AssetBundle? Register(ZipArchiveReader archive, string? source, NestedBundle? nested, NestedBundle.Parsed? known)
    {
        BundleManifest manifest;
        string identity;
        if (known is not null)
        {
            (manifest, identity) = (known.Manifest, known.Identity);
        }
        else
        {
            try
            {
                if (!archive.TryGetEntry(BundleManifest.EntryName, out var entry))
                {
                    throw new InvalidDataException($"it has no {BundleManifest.EntryName} (not an asset bundle)");
                }

                var json = archive.ReadAllBytes(entry.Index);
                manifest = BundleManifest.Parse(json);
                identity = manifest.Name.Length > 0 ? "name:" + manifest.Name : "crc:" + System.IO.Hashing.Crc32.HashToUInt32(json);
            }
            catch (Exception ex)
            {
                archive.Dispose();
                EngineLog.Error($"Asset bundle '{Describe(source, nested)}' cannot be opened: {ex.Message}");
                return null;
            }

            nested?.Remember(new NestedBundle.Parsed(archive.Directory, manifest, identity));
        }

        if (s_byIdentity.TryGetValue(identity, out var open))
        {
            archive.Dispose();
            EngineLog.Error($"Asset bundle '{Describe(source, nested)}' cannot be opened: another bundle of the same name ('{open}', from {open.Source}) is already loaded.");
            return null;
        }

        var bundle = new AssetBundle(archive, manifest, identity, source, nested);
        s_loaded.Add(bundle);
        s_byIdentity.Add(identity, bundle);
        return bundle;
    }

    private IEnumerator<float> LoadAsync(AssetBundleRequest request, string name, Type type)
    {
        if (!CheckLoaded(name))
        {
            yield break;
        }

        if (!_records.Places.TryGetValue(BundleManifest.NormalizePath(name), out var at) || ClassOf(at) is not { } stored)
        {
            yield break;
        }

        if (!type.IsAssignableFrom(stored) || TryCached(at) is not null)
        {
            // Conversions and cache hits need no reading of their own.
            request.AllAssets = LoadAsset(_records.Paths[at], type) is { } ready ? [ready] : [];
            yield break;
        }

        var bytes = ReadBytes(at);
        yield return 0.5f;
        if (!CheckLoaded(name))
        {
            yield break;
        }

        request.AllAssets = (TryCached(at) ?? Build(at, stored, bytes)) is { } asset ? [asset] : [];
    }

    private IEnumerator<float> LoadAllAsync(AssetBundleRequest request, Type type)
    {
        var keys = KeysOf(type).ToArray();
        var result = new List<Asset>();
        for (var i = 0; i < keys.Length; i++)
        {
            if (!CheckLoaded(keys[i]))
            {
                yield break;
            }

            if (LoadAsset(keys[i], type) is { } asset)
            {
                result.Add(asset);
            }

            request.AllAssets = [.. result];
            if (i < keys.Length - 1)
            {
                yield return (i + 1f) / keys.Length;
            }
        }
    }

    private IEnumerable<string> KeysOf(Type type) =>
        _manifest.Assets.Where(a => IsOf(a.Value, type)).Select(a => a.Key).ToArray();

    private static bool IsOf(ManifestAsset record, Type type) =>
        AssetTypes.GetClass(record.Type) is { } stored && type.IsAssignableFrom(stored);

    private bool CheckLoaded(string name)
    {
        if (IsLoaded)
        {
            return true;
        }

        EngineLog.Error($"Asset '{name}' cannot be loaded: the bundle '{this}' has been unloaded.");
        return false;
    }

    private Type? ClassOf(int at)
    {
        var record = _records.Records[at];
        var stored = AssetTypes.GetClass(record.Type);
        if (stored is null)
        {
            EngineLog.Error($"Asset '{_records.Paths[at]}' cannot be loaded: its type '{record.Type}' is not known.");
        }

        return stored;
    }

    private Asset? TryCached(int at) => Live(_cache[at]);

    private static Asset? Live(WeakGCHandle<object> weak) => weak.IsAllocated && weak.TryGetTarget(out var target) && target is Asset { IsAlive: true } asset ? asset : null;

    /// <summary>Holds <paramref name="asset"/> weakly in a slot, giving back the handle the slot held before.</summary>
    private static void Hold(WeakGCHandle<object>[] slots, int at, Asset asset)
    {
        WeakHandlePool.Return(slots[at]);
        slots[at] = WeakHandlePool.Rent(asset);
    }

    private static void ReleaseAll(WeakGCHandle<object>[]? slots)
    {
        foreach (var weak in slots ?? [])
        {
            if (weak.IsAllocated && weak.TryGetTarget(out var target) && target is Asset asset)
            {
                asset.Release();
            }
        }
    }

    private static void Free(WeakGCHandle<object>[]? slots)
    {
        if (slots is null)
        {
            return;
        }

        for (var i = 0; i < slots.Length; i++)
        {
            WeakHandlePool.Return(slots[i]);
            slots[i] = default;
        }
    }

    private byte[]? ReadBytes(int at)
    {
        try
        {
            if (_entries[at] < 0)
            {
                throw new InvalidDataException($"the bundle has no entry '{_records.Records[at].Entry}'");
            }

            return _archive.ReadAllBytes(_entries[at]);
        }
        catch (Exception ex)
        {
            EngineLog.Error($"Asset '{_records.Paths[at]}' of bundle '{this}' cannot be read: {ex.Message}");
            return null;
        }
    }

    /// <param name="factory">The factory that goes with <paramref name="stored"/>; looked up by the record's type when null.</param>
    private Asset? Build(int at, Type stored, byte[]? bytes, AssetFactory? factory = null)
    {
        if (bytes is null)
        {
            return null;
        }

        var key = _records.Paths[at];
        var type = _records.Records[at].Type;
        if (_building[at])
        {
            EngineLog.Error($"Asset '{key}' of bundle '{this}' refers to itself.");
            return null;
        }

        Asset? asset;
        _building[at] = true;
        try
        {
            asset = (factory ?? AssetTypes.GetFactory(type)!)(new AssetLoadContext(key, bytes, _resolver));
        }
        catch (Exception ex)
        {
            EngineLog.Error($"Asset '{key}' of bundle '{this}' cannot be read as {type}: {ex.Message}");
            return null;
        }
        finally
        {
            _building[at] = false;
        }

        if (asset is null || !stored.IsInstanceOfType(asset))
        {
            EngineLog.Error($"Asset '{key}' of bundle '{this}' cannot be read as {type}.");
            return null;
        }

        Remember(at, asset);
        Hold(_cache, at, asset);
        return asset;
    }

    private Sprite? SpriteOfTexture(int at)
    {
        _sprites ??= new WeakGCHandle<object>[_records.Count];
        if (Live(_sprites[at]) is Sprite known)
        {
            return known;
        }

        if ((TryCached(at) ?? Build(at, typeof(Texture2D), ReadBytes(at))) is not Texture2D texture)
        {
            return null;
        }

        var sprite = Sprite.Create(texture, new RectF(0, 0, texture.Width, texture.Height), new System.Numerics.Vector2(0.5f, 0.5f));
        Remember(at, sprite);
        Hold(_sprites, at, sprite);
        return sprite;
    }

    /// <summary>Ties the asset to its path; its name, when it has none, is the path's file name, worked out when first read.</summary>
    private void Remember(int at, Asset asset) => asset.TakePath(_records.Paths[at]);

    private void PruneCache()
    {
        Prune(_cache);
        if (_sprites is not null)
        {
            Prune(_sprites);
        }

        static void Prune(WeakGCHandle<object>[] slots)
        {
            for (var i = 0; i < slots.Length; i++)
            {
                if (slots[i].IsAllocated && Live(slots[i]) is null)
                {
                    WeakHandlePool.Return(slots[i]);
                    slots[i] = default;
                }
            }
        }
    }
}
