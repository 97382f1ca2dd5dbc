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

    /// <summary>The byte range of a stored entry inside an archive file.</summary>
    /// <exception cref="InvalidDataException">No such entry, or it is compressed.</exception>
    public static (long Offset, long Length) FindEntry(string archive, string entryName)
    {
        using var source = new FileRangeByteSource(archive, 0, -1);
        var zip = StoredZipReader.Open(source);
        if (!zip.TryFind(entryName, out var entry))
        {
            var match = zip.Entries.FirstOrDefault(e => string.Equals(e.Name, entryName, StringComparison.OrdinalIgnoreCase));
            if (match.Name is null)
            {
                throw new InvalidDataException($"the archive has no entry '{entryName}'");
            }

            entry = match;
        }

        if (!entry.IsStored || entry.CompressedSize != entry.Size)
        {
            throw new InvalidDataException($"the entry '{entry.Name}' is compressed; a bundle inside an archive must be stored");
        }

        return (zip.GetDataOffset(entry), entry.Size);
    }
}
