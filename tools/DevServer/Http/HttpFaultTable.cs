using System.Collections.Concurrent;

namespace DevServer.Http;

/// <summary>
/// The fault rules by path prefix; the longest prefix that starts a path governs it. A prefix that is a whole
/// file's path is a rule for that file alone.
/// </summary>
internal sealed class HttpFaultTable
{
    private readonly object _lock = new();
    private Rule[] _rules = [];

    public void Set(string prefix, HttpFault fault)
    {
        ArgumentNullException.ThrowIfNull(fault);
        var key = NormalizePrefix(prefix);
        lock (_lock)
        {
            // A replaced rule starts its 503 counts afresh.
            _rules = [.. _rules.Where(r => r.Prefix != key), new Rule(key, fault)];
            Array.Sort(_rules, static (a, b) => b.Prefix.Length.CompareTo(a.Prefix.Length));
        }
    }

    public void Clear(string prefix)
    {
        var key = NormalizePrefix(prefix);
        lock (_lock)
        {
            _rules = [.. _rules.Where(r => r.Prefix != key)];
        }
    }

    public void ClearAll()
    {
        lock (_lock)
        {
            _rules = [];
        }
    }

    /// <summary>The fault for <paramref name="path"/>, or null; <paramref name="unavailable"/> tells whether this request is one of the rule's first 503s.</summary>
    public HttpFault? Match(string path, out bool unavailable)
    {
        unavailable = false;
        var rules = Volatile.Read(ref _rules);
        foreach (var rule in rules)
        {
            if (path.StartsWith(rule.Prefix, StringComparison.Ordinal))
            {
                if (rule.Fault.FailFirst > 0)
                {
                    var seen = rule.Counts.AddOrUpdate(path, 1, static (_, n) => n + 1);
                    unavailable = seen <= rule.Fault.FailFirst;
                }

                return rule.Fault;
            }
        }

        return null;
    }

    internal static string NormalizePrefix(string prefix)
    {
        ArgumentNullException.ThrowIfNull(prefix);
        return prefix.StartsWith('/') ? prefix : "/" + prefix;
    }

    private sealed record Rule(string Prefix, HttpFault Fault)
    {
        public ConcurrentDictionary<string, int> Counts { get; } = new(StringComparer.Ordinal);
    }
}
