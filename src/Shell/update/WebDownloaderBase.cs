namespace Base;

/// <summary>
/// One file fetched over HTTP on a thread of its own. The download task starts it and then only polls
/// <see cref="finish"/>, <see cref="error"/> and <see cref="process"/>. What arrives is written to
/// savePath + ".temp" first; the file is put in place only when it is complete.
/// </summary>
public abstract class WebDownloaderBase
{
    /// <summary>Fetches <paramref name="url"/> into <paramref name="savePath"/>; returns at once.</summary>
    public abstract void DownloadFile(string url, string savePath, int startpos = 0, int endpos = 0);

    /// <summary>As <see cref="DownloadFile"/>, but the bytes go to <paramref name="callback"/> (on the transfer's thread) instead of to <paramref name="savePath"/>.</summary>
    public abstract void DownloadData(string url, string savePath, Action<object?> callback, int startpos = 0, int endpos = 0);

    /// <summary>From outside (<paramref name="byself"/> false) this also ends a run under way.</summary>
    public abstract void Close(bool byself = false);

    /// <summary>True once a run has ended, well or not; set after <see cref="error"/> and after the file is in place.</summary>
    public abstract bool finish { get; }

    /// <summary>Empty while nothing failed; else what failed.</summary>
    public abstract string error { get; }

    /// <summary>Bytes received over bytes expected.</summary>
    public abstract float process { get; }

    /// <summary>Set by the download task that owns the transfer: when it ends, every run of the transfer ends too.</summary>
    internal CancellationToken Owner { get; set; }

    /// <summary>Runs <paramref name="run"/> on a new background thread; it must catch its own failures.</summary>
    internal static void StartThread(Func<Task> run, string name)
    {
        var thread = new Thread(() => run().GetAwaiter().GetResult()) { IsBackground = true, Name = name };
        thread.Start();
    }

    internal static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debugger.LogWarning("could not delete " + path + ": " + e.Message);
        }
    }
}
