using Engine.Zip;

namespace Engine.Assets;

/// <summary>
/// Builds a bundle: assets by path with their bytes and type, and the names of the bundles it depends on.
/// The output is deterministic: the manifest first, then the assets sorted by path, all stored with fixed
/// timestamps. Paths are kept lower-case; two paths that differ only in case are refused.
/// </summary>
public sealed class AssetBundleWriter
{
    private readonly SortedDictionary<string, (byte[] Data, string Type)> _assets = new(StringComparer.Ordinal);
    private readonly SortedSet<string> _dependencies = new(StringComparer.Ordinal);

    /// <param name="name">The bundle's name; a bundle of a name is open at most once at a time.</param>
    public AssetBundleWriter(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
    }

    public string Name { get; }

    public int Count => _assets.Count;

    /// <summary>Adds an asset of the type told by its extension (<see cref="AssetTypes.ForPath"/>).</summary>
    public void Add(string assetPath, byte[] data) => Add(assetPath, data, AssetTypes.ForPath(assetPath));

    /// <summary>Adds an asset; <paramref name="type"/> is one of <see cref="AssetTypes"/>' names.</summary>
    public void Add(string assetPath, byte[] data, string type)
    {
        ArgumentException.ThrowIfNullOrEmpty(assetPath);
        ArgumentNullException.ThrowIfNull(data);
        ArgumentException.ThrowIfNullOrEmpty(type);
        var key = BundleManifest.NormalizePath(assetPath);
        if (key.Length == 0 || key.EndsWith('/'))
        {
            throw new ArgumentException($"'{assetPath}' is not an asset path.", nameof(assetPath));
        }

        if (!_assets.TryAdd(key, (data, type)))
        {
            throw new ArgumentException($"The asset '{key}' is already in the bundle.", nameof(assetPath));
        }
    }

    public void AddDependency(string bundleName)
    {
        ArgumentException.ThrowIfNullOrEmpty(bundleName);
        _dependencies.Add(bundleName);
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA2000", Justification = "Disposing the writer would finish it: a failed write must leave no end record. The output stays open and is the caller's.")]
    public void Write(Stream output)
    {
        ArgumentNullException.ThrowIfNull(output);
        var records = new SortedDictionary<string, ManifestAsset>(StringComparer.Ordinal);
        foreach (var (path, asset) in _assets)
        {
            records[path] = new ManifestAsset(EntryFor(path), asset.Type);
        }

        var manifest = new BundleManifest(Name, [.. _dependencies], records);
        // Finished only when every entry is in: a failed write leaves no end record, so no bundle that reads as whole.
        var zip = new ZipArchiveWriter(output, leaveOpen: true);
        zip.AddFile(BundleManifest.EntryName, manifest.ToJson());
        foreach (var (path, asset) in _assets)
        {
            zip.AddFile(EntryFor(path), asset.Data);
        }

        zip.Finish();
    }

    public byte[] ToArray()
    {
        using var stream = new MemoryStream();
        Write(stream);
        return stream.ToArray();
    }

    /// <summary>Writes the bundle to a file, replacing it.</summary>
    public void WriteFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        Write(file);
    }

    private static string EntryFor(string path) => "data/" + path;
}
