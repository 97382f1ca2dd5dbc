using Engine.Zip;

namespace Shell.Resources;

/// <summary>
/// The script and data packages: a zip of stored entries, inside the LZMA container, enciphered whole with
/// RC4. Entries are looked up lowercased with "/" separators; of two entries that fold to the same name the
/// later one wins.
/// </summary>
public sealed class ContentPackage : IDisposable
{
    private readonly Dictionary<string, long> _entries;

    private ContentPackage(ZipArchiveReader reader, Dictionary<string, long> entries)
    {
        Reader = reader;
        _entries = entries;
    }

    /// <summary>The zip reader over the decoded bytes in memory.</summary>
    public ZipArchiveReader Reader { get; }

    /// <summary>Folded entry name to entry index.</summary>
    public IReadOnlyDictionary<string, long> Entries => _entries;

    /// <summary>
    /// Builds a package from entries (name, content), written in the given order. The result depends only on
    /// the entries and the key.
    /// </summary>
    public static byte[] Encode(IEnumerable<KeyValuePair<string, byte[]>> entries, byte[] key)
    {
        var zip = new MemoryStream();
        using (var writer = new ZipArchiveWriter(zip, leaveOpen: true))
        {
            foreach (var (name, data) in entries)
            {
                writer.AddFile(name, data);
            }
        }

        var package = LzmaHelper.CompressBuffer(zip.ToArray());
        Rc4.rc4_go(ref package, package, package.Length, key, key.Length, 0);
        return package;
    }

    /// <summary>
    /// Opens a package. <paramref name="stored"/> is deciphered in place, as the stored form is not needed again.
    /// </summary>
    /// <exception cref="InvalidDataException">Damaged, truncated or enciphered with another key.</exception>
    public static ContentPackage Open(byte[] stored, byte[] key)
    {
        ArgumentNullException.ThrowIfNull(stored);
        Rc4.rc4_go(ref stored, stored, stored.Length, key, key.Length, 1);
        var zip = LzmaHelper.DecompressBuffer(stored)
            ?? throw new InvalidDataException("package does not decode (damaged, or enciphered with another key)");
        var reader = ZipArchiveReader.Open(zip);
        return new ContentPackage(reader, Index(reader));
    }

    /// <summary>The folded index of an archive's file entries; later entries replace earlier ones of the same name.</summary>
    public static Dictionary<string, long> Index(ZipArchiveReader reader)
    {
        var entries = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var entry in reader.Entries)
        {
            if (entry.IsFile)
            {
                entries[AssetZip.FoldName(entry.Name)] = entry.Index;
            }
        }

        return entries;
    }

    /// <summary>Whether the package holds <paramref name="name"/> (lowercased; separators not changed).</summary>
    public bool Contains(string name) => _entries.ContainsKey(name.ToLowerInvariant());

    /// <summary>The entry's whole content, or null when the package lacks it.</summary>
    /// <exception cref="InvalidDataException">The entry is damaged.</exception>
    public byte[]? Read(string name) =>
        _entries.TryGetValue(name.ToLowerInvariant(), out var index) ? Reader.ReadAllBytes((int)index) : null;

    public void Dispose() => Reader.Dispose();
}
