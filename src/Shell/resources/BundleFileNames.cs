namespace Shell.Resources;

/// <summary>
/// The file name and the local path of each resource key, worked out once: both depend only on the key, the
/// suffix and the data folder, which is fixed for the life of this cache. Bounded: when full it starts again
/// empty. Refused names are not kept, so each refusal is logged again. Safe from any thread.
/// </summary>
internal sealed class BundleFileNames(string dataPath, int capacity = BundleFileNames.DefaultCapacity)
{
    public const int DefaultCapacity = 8192;

    private readonly Lock _gate = new();
    private readonly Dictionary<string, Names> _names = new(StringComparer.Ordinal);

    /// <summary>The file name ("ab/key.ab") and the full local path of a resource; null when the key or the suffix is refused.</summary>
    public Names? Get(string key, string? suffix)
    {
        lock (_gate)
        {
            if (_names.TryGetValue(key, out var known) && string.Equals(known.Suffix, suffix ?? "", StringComparison.Ordinal))
            {
                return known;
            }
        }

        if (Base.ResourceManager.GetResourceFileName(key, suffix) is not { } fileName)
        {
            return null;
        }

        var names = new Names(suffix ?? "", fileName, dataPath + fileName);
        lock (_gate)
        {
            if (_names.Count >= capacity)
            {
                _names.Clear();
            }

            _names[key] = names;
        }

        return names;
    }

    /// <summary>A resource's names: <paramref name="FileName"/> relative to a folder, <paramref name="LocalPath"/> inside the data folder.</summary>
    public sealed record Names(string Suffix, string FileName, string LocalPath);
}
