using System.Diagnostics.CodeAnalysis;

namespace Engine.Zip;

/// <summary>
/// The entries of one archive's central directory and a lookup by exact name. It never changes once read, so
/// readers over the same archive bytes may share it instead of reading it again.
/// </summary>
internal sealed class ZipDirectory
{
    private Dictionary<string, ZipEntry>? _byName;

    public ZipDirectory(ZipEntry[] entries) => Entries = entries;

    public ZipEntry[] Entries { get; }

    /// <summary>The first entry stored under exactly this name.</summary>
    public bool TryFind(string name, [NotNullWhen(true)] out ZipEntry? entry)
    {
        var byName = Volatile.Read(ref _byName);
        if (byName is null)
        {
            byName = new Dictionary<string, ZipEntry>(Entries.Length, StringComparer.Ordinal);
            foreach (var e in Entries)
            {
                byName.TryAdd(e.Name, e);
            }

            byName = Interlocked.CompareExchange(ref _byName, byName, null) ?? byName;
        }

        return byName.TryGetValue(name, out entry);
    }
}
