namespace Shell.Update;

/// <summary>
/// Keys in the order they were added, each once, with removal in constant time: the resources still to
/// download, from which every finished file takes its key (a list scanned for each of thousands of files
/// cost more than the file's own bookkeeping). Not thread-safe; the owner locks.
/// </summary>
internal sealed class PendingKeys
{
    private readonly LinkedList<string> _order = new();
    private readonly Dictionary<string, LinkedListNode<string>> _nodes = new(StringComparer.Ordinal);

    public int Count => _nodes.Count;

    /// <summary>Appends <paramref name="key"/> unless it is already pending.</summary>
    public void Add(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!_nodes.ContainsKey(key))
        {
            _nodes.Add(key, _order.AddLast(key));
        }
    }

    public void AddRange(IEnumerable<string> keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        foreach (var key in keys)
        {
            Add(key);
        }
    }

    public bool Remove(string key)
    {
        if (!_nodes.Remove(key, out var node))
        {
            return false;
        }

        _order.Remove(node);
        return true;
    }

    public void Clear()
    {
        _nodes.Clear();
        _order.Clear();
    }

    public List<string> ToList() => [.. _order];
}
