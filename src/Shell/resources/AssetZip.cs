using Engine.Zip;

/// <summary>
/// A read-only name index over one zip archive: names lowercased with "/" separators, mapped to their entry
/// index. Once built it is only read, so lookups from several threads need no lock.
/// </summary>
public class AssetZip
{
    /// <summary>The open archive, or null (missing, failed or released).</summary>
    public ZipArchiveReader? mZipfile;

    /// <summary>Folded entry name to the entry's index in the central directory.</summary>
    public Dictionary<string, long> mZipEntrys = new(StringComparer.Ordinal);

    private readonly List<string> _order = [];

    /// <summary>Opens the archive at <paramref name="filepath"/> and indexes it; a missing file leaves the index empty.</summary>
    public void Init(string filepath, string password) => Init(filepath, password, ZipArchiveReader.Open);

    /// <summary>As <see cref="Init(string, string)"/>, with the archive opened by <paramref name="open"/> (mapped, say).</summary>
    internal void Init(string filepath, string password, Func<string, ZipArchiveReader> open)
    {
        if (!File.Exists(filepath))
        {
            return;
        }

        try
        {
            mZipfile = open(filepath);
            mZipfile.Password = password ?? "";
            InitFileList();
        }
        catch (Exception e)
        {
            Debugger.LogError("AssetZip.init error!" + e.Message + ",StackTrace:" + e.StackTrace);
        }
    }

    /// <summary>Adds every file entry, in central-directory order; a name that repeats after folding stops the walk.</summary>
    public void InitFileList()
    {
        if (mZipfile is null)
        {
            return;
        }

        foreach (var entry in mZipfile.Entries)
        {
            if (!entry.IsFile)
            {
                continue;
            }

            var name = FoldName(entry.Name);
            if (!mZipEntrys.TryAdd(name, entry.Index))
            {
                throw new InvalidDataException($"the archive holds the name '{name}' twice");
            }

            _order.Add(name);
        }
    }

    /// <summary>A read stream over the entry, owned by the caller; null (logged) when the index lacks it.</summary>
    public Stream? FindFileStream(string file)
    {
        var zip = mZipfile;
        if (zip is null || !mZipEntrys.TryGetValue(file.ToLowerInvariant(), out var index))
        {
            Debugger.LogError("file: " + file + " not find!");
            return null;
        }

        return zip.OpenEntry((int)index);
    }

    public bool ExistsFile(string file) => mZipEntrys.ContainsKey(file.ToLowerInvariant());

    /// <summary>Calls <paramref name="fun"/> with every indexed name, in central-directory order.</summary>
    public void EachAllFile(Action<string> fun)
    {
        foreach (var name in _order)
        {
            fun(name);
        }
    }

    /// <summary>Closes the archive; the index is kept.</summary>
    public void Release()
    {
        mZipfile?.Dispose();
        mZipfile = null;
    }

    /// <summary>The archive position of the entry's first byte when it is stored uncompressed.</summary>
    public bool TryGetStoredDataOffset(string file, out long offset)
    {
        offset = 0;
        var zip = mZipfile;
        if (zip is null || !mZipEntrys.TryGetValue(file.ToLowerInvariant(), out var index))
        {
            return false;
        }

        var entry = zip.Entries[(int)index];
        if (!entry.IsStored || entry.IsEncrypted)
        {
            return false;
        }

        offset = zip.GetDataOffset((int)index);
        return true;
    }

    /// <summary>The open archive and the entry index of <paramref name="file"/> (any case), from the index alone.</summary>
    internal bool TryFind(string file, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out ZipArchiveReader? archive, out int index)
    {
        archive = mZipfile;
        index = -1;
        if (archive is null || !mZipEntrys.TryGetValue(file.ToLowerInvariant(), out var at))
        {
            archive = null;
            return false;
        }

        index = (int)at;
        return true;
    }

    /// <summary>The archive's path, or null when none is open.</summary>
    public string? ArchivePath => mZipfile?.Path;

    internal static string FoldName(string name) => name.ToLowerInvariant().Replace('\\', '/');
}
