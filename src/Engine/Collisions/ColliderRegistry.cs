namespace Engine.Collisions;

/// <summary>The colliders taking part in physics, in the order they were enabled.</summary>
internal sealed class ColliderRegistry<T>
    where T : class
{
    private readonly List<T> _items = [];
    private readonly HashSet<T> _set = new(ReferenceEqualityComparer.Instance);

    public int Count => _items.Count;

    /// <summary>The live list; read it only where no callback can run.</summary>
    public IReadOnlyList<T> Items => _items;

    public void Add(T collider)
    {
        if (_set.Add(collider))
        {
            _items.Add(collider);
        }
    }

    public void Remove(T collider)
    {
        if (_set.Remove(collider))
        {
            _items.Remove(collider);
        }
    }

    public T[] Snapshot() => [.. _items];

    public void Clear()
    {
        _items.Clear();
        _set.Clear();
    }
}
