namespace Shell.Resources;

/// <summary>
/// Resource keys already worked out, by path as given: a key is a pure function of its path, so each path is
/// hashed once. Bounded: when full it starts again empty. Safe from any thread.
/// </summary>
internal sealed class ResourceKeyCache(int capacity = ResourceKeyCache.DefaultCapacity)
{
    public const int DefaultCapacity = 8192;

    private readonly Lock _gate = new();
    private readonly Dictionary<string, string> _keys = new(StringComparer.Ordinal);

    /// <summary>The key of <paramref name="path"/>, as <see cref="ResourceNaming.Key"/> makes it.</summary>
    public string Key(string path)
    {
        lock (_gate)
        {
            if (_keys.TryGetValue(path, out var known))
            {
                return known;
            }
        }

        var key = ResourceNaming.Key(path);
        lock (_gate)
        {
            if (_keys.Count >= capacity)
            {
                _keys.Clear();
            }

            _keys[path] = key;
        }

        return key;
    }
}
