using Engine.Zip;

namespace Shell.Resources;

/// <summary>
/// The index of one archive that shipped files are read from (the install package, the expansion file), opened
/// once on first use, or again after <see cref="Release"/>, even when it came out empty. Shipped names are looked
/// up under <paramref name="prefix"/>. The archive is mapped into memory while open. Once opened it is only read, so lookups from several threads need no lock.
/// </summary>
internal sealed class ShippedArchive(Func<string> path, string prefix)
{
    private readonly Lock _gate = new();
    private volatile AssetZip? _zip;

    /// <summary>The index, or null until first use.</summary>
    public AssetZip? Index => _zip;

    /// <summary>The index, opened now when it is not yet.</summary>
    public AssetZip Open()
    {
        if (_zip is { } open)
        {
            return open;
        }

        lock (_gate)
        {
            if (_zip is null)
            {
                var zip = new AssetZip();
                // Mapped: the shipped bundles opened in place read their bytes from the mapping, not from copies.
                zip.Init(path(), "", ZipArchiveReader.OpenMapped);
                _zip = zip;
            }

            return _zip;
        }
    }

    public Stream? GetFile(string file) => Open().FindFileStream(prefix + file);

    /// <summary>
    /// Where a stored entry's bytes lie in the archive file, for reading them straight from it. False, "" and 0 for
    /// a missing or compressed entry (or one beyond a 32-bit offset).
    /// </summary>
    public bool GetFile(string file, out string dstfile, out int offset)
    {
        var zip = Open();
        if (zip.TryGetStoredDataOffset(prefix + file, out var at) && at <= int.MaxValue && zip.ArchivePath is { } archivePath)
        {
            dstfile = archivePath;
            offset = (int)at;
            return true;
        }

        dstfile = "";
        offset = 0;
        return false;
    }

    public bool ExistsFile(string file) => Open().ExistsFile(prefix + file);

    /// <summary>The open archive and the entry index of the shipped file, from the index alone.</summary>
    public bool TryFind(string file, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out ZipArchiveReader? archive, out int index) =>
        Open().TryFind(prefix + file, out archive, out index);

    /// <summary>Every indexed name under the prefix, with the prefix removed.</summary>
    public void EachAllFile(Action<string> fun)
    {
        Open().EachAllFile(name =>
        {
            if (name.StartsWith(prefix, StringComparison.Ordinal))
            {
                fun(name[prefix.Length..]);
            }
        });
    }

    /// <summary>Closes and drops the index; the next operation opens the archive afresh. No other thread may be using it.</summary>
    public void Release()
    {
        lock (_gate)
        {
            _zip?.Release();
            _zip = null;
        }
    }
}
