namespace Shell.Resources;

/// <summary>
/// What one top-level bundle load has been through: the keys being loaded on the way down (a key met again
/// there is a dependency cycle), the keys whose open failed (not tried twice), and, for loads that span
/// frames, the keys it keeps from unloading until it has ended.
/// </summary>
internal sealed class BundleLoadTrail
{
    private readonly List<string> _stack = [];

    // Made on first need: most loads meet no failure, no cycle and nothing to keep.
    private HashSet<string>? _failed;
    private HashSet<string>? _cyclic;
    private HashSet<string>? _pinned;

    /// <summary>The keys kept from unloading on behalf of this load; released when it ends.</summary>
    public IReadOnlyCollection<string> Pinned => (IReadOnlyCollection<string>?)_pinned ?? [];

    /// <summary>Adds a key to <see cref="Pinned"/>; false when it is there already.</summary>
    public bool Pin(string key) => (_pinned ??= new(StringComparer.Ordinal)).Add(key);

    public void ClearPinned() => _pinned?.Clear();

    /// <summary>False, with the cycle described, when <paramref name="key"/> is already being loaded further up.</summary>
    public bool TryEnter(string key, out string cycle)
    {
        var at = _stack.IndexOf(key);
        if (at >= 0)
        {
            cycle = string.Join(" -> ", _stack[at..].Append(key));
            foreach (var member in _stack[at..])
            {
                MarkCyclic(member);
            }

            return false;
        }

        cycle = "";
        _stack.Add(key);
        return true;
    }

    public void Leave(string key)
    {
        if (_stack.Count > 0 && _stack[^1] == key)
        {
            _stack.RemoveAt(_stack.Count - 1);
        }
    }

    /// <summary>Whether <paramref name="key"/> lies on a cycle found so far, or depends on one.</summary>
    public bool IsCyclic(string key) => _cyclic?.Contains(key) == true;

    /// <summary>Marks a key whose load must fail because one of its dependencies lies on a cycle.</summary>
    public void MarkCyclic(string key) => (_cyclic ??= new(StringComparer.Ordinal)).Add(key);

    public bool HasFailed(string key) => _failed?.Contains(key) == true;

    public void Fail(string key) => (_failed ??= new(StringComparer.Ordinal)).Add(key);
}
