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

    private const int IdleMs = 2000;

    private readonly object _threadLock = new();
    private Action? _next;
    private bool _threadAlive;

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

    /// <summary>
    /// Runs <paramref name="run"/> on this transfer's own background thread: the thread of its last run when
    /// that one is still there (a run that follows at once does not pay for a new thread), else a new one. The
    /// thread ends after <see cref="IdleMs"/> without a run.
    /// </summary>
    internal void StartThread(Action run, string name)
    {
        lock (_threadLock)
        {
            _next = run;
            if (_threadAlive)
            {
                Monitor.Pulse(_threadLock);
                return;
            }

            _threadAlive = true;
        }

        new Thread(ThreadBody) { IsBackground = true, Name = name }.Start();
    }

    private void ThreadBody()
    {
        while (true)
        {
            Action run;
            lock (_threadLock)
            {
                while (_next is null)
                {
                    if (!Monitor.Wait(_threadLock, IdleMs) && _next is null)
                    {
                        _threadAlive = false;
                        return;
                    }
                }

                run = _next;
                _next = null;
            }

            try
            {
                run();
            }
            catch (Exception e)
            {
                // A run publishes its own end; this only keeps the thread for the next run.
                Debugger.LogException(e);
            }
        }
    }

    /// <summary>Called on the transfer's thread once a run has published its end.</summary>
    private protected virtual void OnFinished()
    {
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
