using System.Diagnostics.CodeAnalysis;

namespace Engine.Zip;

/// <summary>
/// The entries of one archive's central directory, a lookup by exact name and the data offsets learnt. The entries never change once read, so
/// readers over the same archive bytes may share it instead of reading it again.
/// </summary>
internal sealed class ZipDirectory
{
    private Dictionary<string, ZipEntry>? _byName;

    public ZipDirectory(ZipEntry[] entries)
    {
        Entries = entries;
        DataOffsets = new long[entries.Length];
        Array.Fill(DataOffsets, -1);
    }

    public ZipEntry[] Entries { get; }

    /// <summary>
    /// Where each entry's data starts, -1 until a reader has read its local header: the same for every reader over
    /// these bytes, so what one reader learns the others need not read again. Written and read whole (volatile).
    /// </summary>
    public long[] DataOffsets { get; }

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
