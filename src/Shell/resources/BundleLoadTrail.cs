namespace Shell.Resources;

/// <summary>
/// What one top-level bundle load has been through: the keys being loaded on the way down (a key met again
/// there is a dependency cycle), the keys whose open failed (not tried twice), and, for loads that span
/// frames, the keys it keeps from unloading until it has ended.
/// </summary>
internal sealed class BundleLoadTrail
{
    private readonly List<string> _stack = [];
    private readonly HashSet<string> _failed = new(StringComparer.Ordinal);
    private readonly HashSet<string> _cyclic = new(StringComparer.Ordinal);

    /// <summary>The keys kept from unloading on behalf of this load; released when it ends.</summary>
    public HashSet<string> Pinned { get; } = new(StringComparer.Ordinal);

    /// <summary>False, with the cycle described, when <paramref name="key"/> is already being loaded further up.</summary>
    public bool TryEnter(string key, out string cycle)
    {
        var at = _stack.IndexOf(key);
        if (at >= 0)
        {
            cycle = string.Join(" -> ", _stack[at..].Append(key));
            foreach (var member in _stack[at..])
            {
                _cyclic.Add(member);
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
    public bool IsCyclic(string key) => _cyclic.Contains(key);

    /// <summary>Marks a key whose load must fail because one of its dependencies lies on a cycle.</summary>
    public void MarkCyclic(string key) => _cyclic.Add(key);

    public bool HasFailed(string key) => _failed.Contains(key);

    public void Fail(string key) => _failed.Add(key);
}
