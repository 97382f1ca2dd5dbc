using Shell.Resources;

namespace Base;

/// <summary>One file to fetch: its two sources, where it goes, its size in KiB and expected CRC-32, and where it lies inside a server archive.</summary>
public class DownloadFile
{
    public string url;
    public string url2;
    public int size;
    public string savePath;
    public bool uncompress;

    /// <summary>Expected CRC-32 of the saved file; 0 means the file is not verified.</summary>
    public uint crc;

    public string? bigFileUrl;
    public string? bigFileUrl2;
    public int startpos;
    public int endpos;
    public bool bigfile;

    /// <summary>An empty <paramref name="url2"/> means the same source twice. The folder of <paramref name="savePath"/> is created here.</summary>
    public DownloadFile(string url, string? url2, string savePath, int size, uint crc, bool uncompress)
    {
        this.url = url;
        this.url2 = string.IsNullOrEmpty(url2) ? url : url2;
        this.savePath = savePath;
        this.size = size;
        this.crc = crc;
        this.uncompress = uncompress;
        // A path outside the data folder gets no folder (logged); the task refuses the file.
        if (!OutsidePath.TryWritable(savePath, "DownloadFile", out var full))
        {
            return;
        }

        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder))
        {
            Directory.CreateDirectory(folder);
        }
    }

    /// <summary>Where the file lies inside a server archive, for the packed-range modes.</summary>
    public void SetBigDownloadParam(string url, string url2, int startpos, int endpos, bool bigfile)
    {
        bigFileUrl = url;
        bigFileUrl2 = url2;
        this.startpos = startpos;
        this.endpos = endpos;
        this.bigfile = bigfile;
    }
}
