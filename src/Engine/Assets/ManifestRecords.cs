using Engine.Zip;

namespace Engine.Assets;

/// <summary>
/// A manifest's records in path order with each path's place among them, and, once asked for, the entry index
/// each record names in the archive the manifest came from: a bundle walks and finds its assets by place,
/// without a lookup by entry name per asset. Never changed once made.
/// </summary>
internal sealed class ManifestRecords
{
    private volatile Resolved? _resolved;
    private volatile TypesOf? _kinds;

    public ManifestRecords(SortedDictionary<string, ManifestAsset> assets)
    {
        Paths = new string[assets.Count];
        Records = new ManifestAsset[assets.Count];
        Places = new Dictionary<string, int>(assets.Count, StringComparer.Ordinal);
        var at = 0;
        foreach (var (path, record) in assets)
        {
            Paths[at] = path;
            Records[at] = record;
            Places[path] = at;
            at++;
        }
    }

    /// <summary>The asset paths, sorted.</summary>
    public string[] Paths { get; }

    public ManifestAsset[] Records { get; }

    /// <summary>Each path's place in <see cref="Paths"/>.</summary>
    public Dictionary<string, int> Places { get; }

    public int Count => Paths.Length;

    /// <summary>The entry index of every record in <paramref name="directory"/> (-1 where it has none), worked out once per directory.</summary>
    public int[] EntryIndexes(ZipDirectory directory)
    {
        if (_resolved is { } known && ReferenceEquals(known.Directory, directory))
        {
            return known.Entries;
        }

        var entries = new int[Records.Length];
        for (var i = 0; i < entries.Length; i++)
        {
            entries[i] = directory.TryFind(Records[i].Entry, out var entry) ? entry.Index : -1;
        }

        _resolved = new Resolved(directory, entries);
        return entries;
    }

    /// <summary>
    /// Each record's class and factory under the asset types registered now (null where its type is unknown),
    /// worked out once per set of registrations instead of looked up by name per asset.
    /// </summary>
    public (Type Type, AssetFactory Factory)?[] Kinds()
    {
        var current = AssetTypes.Current;
        if (_kinds is { } known && ReferenceEquals(known.Types, current))
        {
            return known.Kinds;
        }

        var kinds = new (Type Type, AssetFactory Factory)?[Records.Length];
        for (var i = 0; i < kinds.Length; i++)
        {
            kinds[i] = current.TryGetValue(Records[i].Type, out var kind) ? kind : null;
        }

        _kinds = new TypesOf(current, kinds);
        return kinds;
    }

    private sealed record Resolved(ZipDirectory Directory, int[] Entries);

    private sealed record TypesOf(IReadOnlyDictionary<string, (Type Type, AssetFactory Factory)> Types, (Type Type, AssetFactory Factory)?[] Kinds);
}
