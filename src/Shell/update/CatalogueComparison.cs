using Base;

namespace Shell.Update;

/// <summary>
/// Whether one server catalogue entry must be downloaded, given the local and the shipped catalogues, the
/// repair flag (then the local file's own CRC-32 counts, not the catalogue's) and the enabled optional
/// levels. Only reads the catalogues, so many workers may ask at once.
/// </summary>
internal sealed class CatalogueComparison
{
    private readonly NewResourceDatas? _local;
    private readonly NewResourceDatas? _shipped;
    private readonly bool _repair;
    private readonly int[] _levels;

    public CatalogueComparison(NewResourceDatas? local, NewResourceDatas? shipped, bool repair, int[] levels)
    {
        _local = local;
        _shipped = shipped;
        _repair = repair;
        _levels = levels;
    }

    /// <summary>KiB of the needed entries; added to by the caller under its lock.</summary>
    public int TotalSize { get; set; }

    public bool IsNeeded(string key, NewResourceData server)
    {
        var suffix = string.IsNullOrEmpty(server.Suffix) ? ".ab" : server.Suffix;
        var fileName = ResourceManager.GetResourceFileName(key, suffix);
        if (fileName is null)
        {
            return false;
        }

        var localCopy = ResourceManager.DataPath + fileName;
        NewResourceData? shipped = null;
        _shipped?.Resources.TryGetValue(key, out shipped);
        if (!server.IsOptional() || server.IsInstall())
        {
            if (shipped is not null && shipped.Crc == server.Crc && ResourceManager.HasStreamingFile(fileName, key))
            {
                DeleteStale(localCopy);
                return false;
            }

            return LocalCrc(key, localCopy) != server.Crc;
        }

        if (File.Exists(localCopy))
        {
            return LocalCrc(key, localCopy) != server.Crc;
        }

        if (shipped is not null && ResourceManager.HasStreamingFile(fileName, key))
        {
            return shipped.Crc != server.Crc;
        }

        return _levels.Any(server.IsOptionalLevel);
    }

    private uint LocalCrc(string key, string localCopy)
    {
        if (_repair)
        {
            return FileHelper.GetFileCrc(localCopy);
        }

        NewResourceData? local = null;
        return _local?.Resources.TryGetValue(key, out local) == true && local is not null ? local.Crc : 0u;
    }

    private static void DeleteStale(string localCopy)
    {
        try
        {
            if (File.Exists(localCopy))
            {
                File.Delete(localCopy);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debugger.LogException(e);
        }
    }
}
