using Engine.Core;
using Engine.Zip;

namespace Engine.Assets;

/// <summary>
/// The path form "archive.zip!entry/name" for a bundle stored (uncompressed) inside another zip archive,
/// such as the application's install package: the bundle is read in place from the entry's byte range.
/// </summary>
internal static class ArchivePath
{
    /// <summary>Splits at the first "!" whose left side is an existing file; false for a plain path.</summary>
    public static bool TrySplit(string path, out string archive, out string entry)
    {
        archive = entry = string.Empty;
        if (File.Exists(path))
        {
            return false;
        }

        for (var i = path.IndexOf('!', StringComparison.Ordinal); i > 0; i = path.IndexOf('!', i + 1))
        {
            var left = path[..i];
            if (File.Exists(left))
            {
                archive = left;
                entry = path[(i + 1)..].TrimStart('/');
                return true;
            }
        }

        return false;
    }

    private static readonly Lock s_gate = new();

    /// <summary>The directory of the archive read last: bundles are opened one after another from the same package.</summary>
    [ProcessWide("a cache of one archive's directory, checked against the file's length and time at every use")]
    private static (string Path, long Length, DateTime Written, ZipDirectory Directory)? s_last;

    /// <summary>The byte range of a stored entry inside an archive file.</summary>
    /// <exception cref="InvalidDataException">No such entry, or it is compressed.</exception>
    public static (long Offset, long Length) FindEntry(string archive, string entryName)
    {
        var full = Path.GetFullPath(archive);
        var written = File.GetLastWriteTimeUtc(full);
        var source = new FileZipSource(archive);
        ZipArchiveReader zip;
        lock (s_gate)
        {
            if (s_last is { } last && last.Path == full && last.Length == source.Length && last.Written == written)
            {
                zip = ZipArchiveReader.Open(source, last.Directory);
            }
            else
            {
                zip = ZipArchiveReader.Open(source);
                s_last = (full, source.Length, written, zip.Directory);
            }
        }

        using (zip)
        {
            if (!zip.TryGetEntry(entryName, out var entry))
            {
                entry = zip.Entries.FirstOrDefault(e => string.Equals(e.Name, entryName, StringComparison.OrdinalIgnoreCase))
                    ?? throw new InvalidDataException($"the archive has no entry '{entryName}'");
            }

            if (!entry.IsStored || entry.IsEncrypted || entry.CompressedSize != entry.UncompressedSize)
            {
                throw new InvalidDataException($"the entry '{entry.Name}' is compressed; a bundle inside an archive must be stored");
            }

            return (zip.GetDataOffset(entry.Index), entry.UncompressedSize);
        }
    }
}
