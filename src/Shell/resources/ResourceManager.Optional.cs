using Shell.Resources;

namespace Base;

/// <summary>The need-download rule of optional and required resources.</summary>
public sealed partial class ResourceManager
{
    /// <summary>
    /// The files of <paramref name="key"/> and of its dependencies that must be fetched: a local copy with
    /// another CRC-32 than the catalogue's, or no local copy and no shipped copy with the catalogue's CRC-32.
    /// A file reached along two dependency paths is listed once per path. Never null.
    /// </summary>
    public List<DownloadFile> GetOptionalNeedDownladList(string key)
    {
        var list = new List<DownloadFile>();
        CollectNeedDownload(key, list, new HashSet<string>(StringComparer.Ordinal));
        return list;
    }

    /// <summary>A download record for one catalogue entry; with a packed download mode, also where it lies in its server archive.</summary>
    public DownloadFile GetDownladFile(string url, string url2, string savePath, NewResourceData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var file = new DownloadFile(url, url2, savePath, data.Size, data.Crc, false);
        if (Downloader.downloadType != 0 && !string.IsNullOrEmpty(data.Rootname))
        {
            file.SetBigDownloadParam(ResourceUrl + data.Rootname, ResourceUrl2 + data.Rootname, data.Startpos, data.Endpos, data.Bigfile);
        }

        return file;
    }

    /// <summary>
    /// Appends what <paramref name="key"/> needs. False when the answer is incomplete: a refused file name or a
    /// dependency cycle (logged), which a download cannot mend.
    /// </summary>
    internal bool CollectNeedDownload(string key, List<DownloadFile> list, HashSet<string> ancestors)
    {
        var entry = GetResourceData(key);
        if (entry is null)
        {
            return true;
        }

        if (!ancestors.Add(key))
        {
            Debugger.LogError("Dependency cycle in the resource list at " + key + " (" + entry.Path + ")");
            return false;
        }

        try
        {
            var suffix = string.IsNullOrEmpty(entry.Suffix) ? ResourceNaming.BundleSuffix : entry.Suffix;
            var fileName = GetResourceFileName(key, suffix);
            if (fileName is null)
            {
                return false;
            }

            var complete = true;
            var local = DataPath + fileName;
            if (IsNeeded(key, entry, fileName, local))
            {
                list.Add(GetDownladFile(ResourceUrl + key + suffix, ResourceUrl2 + key + suffix, local, entry));
            }

            foreach (var dependency in entry.Depends)
            {
                complete &= CollectNeedDownload(dependency, list, ancestors);
            }

            return complete;
        }
        finally
        {
            ancestors.Remove(key);
        }
    }

    private bool IsNeeded(string key, NewResourceData entry, string fileName, string local)
    {
        if (File.Exists(local))
        {
            return FileHelper.GetFileCrc(local) != entry.Crc;
        }

        return _streamingResourceList is null
            || !_streamingResourceList.Resources.TryGetValue(key, out var shipped)
            || !HasStreamingFile(fileName, key)
            || shipped.Crc != entry.Crc;
    }
}
