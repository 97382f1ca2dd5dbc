namespace Engine.Core;

/// <summary>
/// The enabled behaviours in the order they were enabled. Removal leaves a hole, so that indexes stay
/// valid while a phase walks the list; holes are closed between frames.
/// </summary>
internal sealed class BehaviourList
{
    private readonly List<Behaviour?> _items = [];
    private int _holes;

    public int Count => _items.Count;

    public Behaviour? this[int index] => _items[index];

    public void Add(Behaviour b)
    {
        if (b.Slot >= 0)
        {
            return;
        }

        b.Slot = _items.Count;
        _items.Add(b);
    }

    public void Remove(Behaviour b)
    {
        if (b.Slot < 0)
        {
            return;
        }

        _items[b.Slot] = null;
        b.Slot = -1;
        _holes++;
    }

    public void Compact()
    {
        if (_holes == 0)
        {
            return;
        }

        var w = 0;
        for (var r = 0; r < _items.Count; r++)
        {
            var b = _items[r];
            if (b is not null)
            {
                b.Slot = w;
                _items[w++] = b;
            }
        }

        _items.RemoveRange(w, _items.Count - w);
        _holes = 0;
    }

    public Behaviour[] Snapshot()
    {
        var list = new List<Behaviour>(_items.Count);
        foreach (var b in _items)
        {
            if (b is not null)
            {
                list.Add(b);
            }
        }

        return [.. list];
    }

    public void Clear()
    {
        foreach (var b in _items)
        {
            if (b is not null)
            {
                b.Slot = -1;
            }
        }

        _items.Clear();
        _holes = 0;
    }
}
