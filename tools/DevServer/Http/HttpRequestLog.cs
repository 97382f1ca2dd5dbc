/*
 * Keeps one queue of records per exact path, so concurrent requests can be added while readers
 * take copies.
 */
using System.Collections.Concurrent;

namespace DevServer.Http;

/// <summary>The requests the file server received, by path, in their order of arrival.</summary>
internal sealed class HttpRequestLog
{
    private readonly ConcurrentDictionary<string, ConcurrentQueue<HttpRequestRecord>> _byPath = new(StringComparer.Ordinal);

    public void Add(HttpRequestRecord record) =>
        _byPath.GetOrAdd(record.Path, static _ => new ConcurrentQueue<HttpRequestRecord>()).Enqueue(record);

    /// <summary>
    /// The path is normalized before the lookup, whereas Add keys by record.Path as given. The
    /// result is a copy, empty for an unknown path.
    /// </summary>
    public IReadOnlyList<HttpRequestRecord> For(string path) =>
        _byPath.TryGetValue(HttpFaultTable.NormalizePrefix(path), out var queue) ? [.. queue] : [];

    public IReadOnlyDictionary<string, int> Counts() =>
        _byPath.ToDictionary(static p => p.Key, static p => p.Value.Count, StringComparer.Ordinal);

    public void Clear() => _byPath.Clear();
}
