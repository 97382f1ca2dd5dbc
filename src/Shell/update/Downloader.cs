using Shell.Resources;

namespace Base;

/// <summary>
/// The download task: fetches a list of files into the writable data folder in the background, checks each by
/// CRC-32, retries, fetches each url once at a time across all tasks, runs at most
/// <see cref="downloaderTaskLimit"/> tasks at once (the rest wait in a queue), and reports through three
/// callbacks, all on the main thread: each file done, the progress once a frame, and the end.
/// </summary>
public sealed partial class Downloader : IDisposable
{
    public static readonly bool SUPPORT_CLEAR_DOWNLOADING = true;

    /// <summary>Bit 0: patch tasks fetch grouped ranges; bit 1: other tasks fetch packed ranges. 0 fetches every file by itself.</summary>
    public static int downloadType;

    /// <summary>Retries of a grouped range request.</summary>
    public static int retriesNum;

    /// <summary>Transfers one task runs at once; below 1 counts as 1.</summary>
    public static int maxDownloadCnt = 5;

    /// <summary>Largest gap inside one grouped range request, bytes.</summary>
    public static int maxBreakSize = 512000;

    /// <summary>Largest grouped range request, bytes.</summary>
    public static int singleThreadDownloadSize = 10485760;

    /// <summary>Tasks that may run at once before new ones wait.</summary>
    public static int downloaderTaskLimit = 10;

    /// <summary>Tasks started and not yet disposed.</summary>
    public static int downloadingCnt;

    private static readonly object threadLock = new();
    private static readonly object dicLock = new();
    private static readonly Dictionary<string, WebDownloaderBase?> downloadingfiles = new(StringComparer.Ordinal);
    private static readonly List<Downloader> waiteDownloadFiles = [];
    private static int taskid;

    private readonly int _id;
    private readonly List<DownloadFile> _files = [];
    private readonly Action<object?>? _onFinish;
    private readonly Action<object?>? _onProgress;
    private readonly Action<object?>? _onSingleFinish;
    private readonly object?[]? _tempArgs;
    private readonly object?[] _progressParam = new object?[3];
    private readonly bool _ispatch;
    private readonly CancellationTokenSource _cancel = new();

    /// <summary>The urls this task has entered in <see cref="downloadingfiles"/>; under <see cref="dicLock"/>.</summary>
    private readonly HashSet<string> _ownedUrls = new(StringComparer.Ordinal);

    /// <summary>Every transfer this task made, so that its end ends them; under its own lock.</summary>
    private readonly List<WebDownloaderBase> downloaders = [];

    private int _totalSize;
    private volatile int _downloadSize;
    private float _lastProgress;
    private volatile bool _downloading = true;
    private volatile bool downloadfinish;
    private volatile float childProgress;
    private Thread? thread;
    private Engine.Routine? _progressRoutine;
    private bool _queued;
    private bool _started;
    private bool _finishCalled;
    private volatile bool _disposed;

    /// <summary>Admits the task: an empty list ends at once; a patch task or one with a file on the fast lane starts at once; others start when there is room, else wait.</summary>
    public Downloader(List<DownloadFile> files, Action<object?> onFinish, Action<object?>? onProgress, Action<object?>? onSingleFinish, object?[]? args, bool ispatch)
    {
        taskid++;
        _id = taskid;
        if (files is null || files.Count == 0)
        {
            onFinish?.Invoke(args);
            _finishCalled = true;
            _disposed = true;
            return;
        }

        _files = files;
        _onFinish = onFinish;
        _onProgress = onProgress;
        _onSingleFinish = onSingleFinish;
        _tempArgs = args;
        _ispatch = ispatch;
        if (!ispatch && !files.Any(IsFastLane) && downloadingCnt >= downloaderTaskLimit)
        {
            Debugger.Log(Prefix + "Waite : " + files.Count);
            _queued = true;
            waiteDownloadFiles.Add(this);
            return;
        }

        StartDownload();
    }

    /// <summary>KiB of all files, as their records state it.</summary>
    public int TotoalSize => _totalSize;

    /// <summary>The last progress reported, 0 to 1.</summary>
    public float Progress => _lastProgress;

    public bool IsDone => downloadfinish;

    private string Prefix => "Downloader:" + _id + "    ";

    /// <summary>A task for <paramref name="files"/>; none, and <paramref name="onFinish"/> called at once, for an empty list.</summary>
    public static Downloader? DownloadFiles(List<DownloadFile> files, Action<object?> onFinish, Action<object?>? onProgress, Action<object?>? onSingleFinish, object?[]? tempParams)
    {
        if (files is null || files.Count == 0)
        {
            onFinish?.Invoke(tempParams);
            return null;
        }

        return new Downloader(files, onFinish, onProgress, onSingleFinish, tempParams, false);
    }

    /// <summary>As <see cref="DownloadFiles(List{DownloadFile}, Action{object?}, Action{object?}?, Action{object?}?, object?[])"/>, for the self-update's patch files: never waits for room.</summary>
    public static Downloader? DownloadPatchFiles(List<DownloadFile> files, Action<object?> onFinish, Action<object?>? onProgress, Action<object?>? onSingleFinish, object?[]? tempParams)
    {
        if (files is null || files.Count == 0)
        {
            onFinish?.Invoke(tempParams);
            return null;
        }

        return new Downloader(files, onFinish, onProgress, onSingleFinish, tempParams, true);
    }

    /// <summary>Drops every waiting task: they never start and never call back.</summary>
    public static void ClearDownloadingTask()
    {
        foreach (var task in waiteDownloadFiles)
        {
            task._queued = false;
            task._disposed = true;
        }

        waiteDownloadFiles.Clear();
    }

    /// <summary>While paused, finished transfers are not taken up and no progress is reported; transfers under way go on.</summary>
    public void PauseDownload(bool pause)
    {
        Debugger.Log(Prefix + "PauseDownload : " + (pause ? "True" : "False"));
        _downloading = !pause;
    }

    /// <summary>Calls the end callback at once, then disposes the task.</summary>
    public void StopDownload()
    {
        if (_disposed)
        {
            return;
        }

        Debugger.Log(Prefix + "StopDownload : ");
        CallFinish();
        Dispose();
    }

    /// <summary>
    /// Ends the task: its worker and transfers stop, the urls it was fetching are free for other tasks, its
    /// progress routine ends and it calls back no more; a waiting task leaves the queue. A second call does nothing.
    /// </summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        lock (dicLock)
        {
            _disposed = true;
            foreach (var url in _ownedUrls)
            {
                downloadingfiles.Remove(url);
            }

            _ownedUrls.Clear();
        }

        _cancel.Cancel();
        lock (downloaders)
        {
            foreach (var transfer in downloaders)
            {
                transfer.Close(false);
            }

            downloaders.Clear();
        }

        CloseBigFiles();
        _progressRoutine?.Stop();
        _progressRoutine = null;
        if (_queued)
        {
            _queued = false;
            waiteDownloadFiles.Remove(this);
        }

        if (_started)
        {
            downloadingCnt--;
            StartWaitingDownloads();
        }
    }

    private static void StartWaitingDownloads()
    {
        var n = Math.Min(downloaderTaskLimit - downloadingCnt, waiteDownloadFiles.Count);
        for (var i = 0; i < n; i++)
        {
            var task = waiteDownloadFiles[0];
            waiteDownloadFiles.RemoveAt(0);
            task._queued = false;
            task.StartDownload();
        }
    }

    /// <summary>Sound files and a few marked resource folders are wanted now, whatever else is running.</summary>
    private static bool IsFastLane(DownloadFile file)
    {
        var url = file.url?.ToLowerInvariant() ?? "";
        if (url.EndsWith(".mp3", StringComparison.Ordinal) || url.EndsWith(".aac", StringComparison.Ordinal) || url.EndsWith(".pcm", StringComparison.Ordinal))
        {
            return true;
        }

        var key = Path.GetFileNameWithoutExtension(url);
        if (string.IsNullOrEmpty(key) || ResourceManager.Instance.GetResourceData(key) is not { } data || data.Path is not { } path)
        {
            return false;
        }

        return path.ToLowerInvariant().EndsWith(".mp3", StringComparison.Ordinal)
            || path.Contains("UI/Game/FindDiff/Optional/", StringComparison.Ordinal)
            || path.Contains("DirectDowload", StringComparison.Ordinal);
    }

    private void StartDownload()
    {
        Debugger.Log(Prefix + "Start : " + _files.Count);
        _started = true;
        _totalSize = 0;
        foreach (var file in _files)
        {
            _totalSize += file.size;
        }

        _lastProgress = DoneShare();
        ReportProgress(_lastProgress);
        ThreadStart worker = (downloadType & 1) != 0 && _ispatch ? DownloadBigFiles : (downloadType & 2) != 0 ? NewDownloadFiles : DownloadFiles;

        // The routine first: without a routine host nothing has started when it throws.
        _progressRoutine = ResourceRoutines.Start(UpdateProgress());
        thread = new Thread(worker) { IsBackground = true, Name = "Downloader " + _id };
        thread.Start();
        downloadingCnt++;
    }

    /// <summary>The share of the task in files done, 0 when the sizes add up to 0.</summary>
    private float DoneShare() => _totalSize > 0 ? _downloadSize / (float)_totalSize : 0f;

    private void ReportProgress(float progress)
    {
        if (_onProgress is null || _disposed)
        {
            return;
        }

        _progressParam[0] = progress;
        _progressParam[1] = _totalSize;
        _progressParam[2] = _tempArgs;
        Guarded(_onProgress, _progressParam);
    }

    private void CallFinish()
    {
        if (_finishCalled)
        {
            return;
        }

        _finishCalled = true;
        Guarded(_onFinish, _tempArgs);
    }

    /// <summary>A callback that throws is logged; the task goes on to its end.</summary>
    private static void Guarded(Action<object?>? callback, object? argument)
    {
        if (callback is null)
        {
            return;
        }

        try
        {
            callback(argument);
        }
        catch (Exception e)
        {
            Debugger.LogException(e);
        }
    }

    internal static void ResetForTests()
    {
        lock (dicLock)
        {
            downloadingfiles.Clear();
        }

        ClearDownloadingTask();
        downloadType = 0;
        retriesNum = 0;
        maxDownloadCnt = 5;
        maxBreakSize = 512000;
        singleThreadDownloadSize = 10485760;
        downloaderTaskLimit = 10;
        downloadingCnt = 0;
        curThreadNum = 0;
        taskid = 0;
        FileDownloader.MAX_THREAD = 5;
        FileDownloader.PACKAGE_SIZE = 1048576;
        FileDownloader.TIMEOUT = 10000;
        FileDownloader.READ_WRITE_TIMEOUT = 30000;
        BigDownloader.TIMEOUT = 10000;
        BigDownloader.READ_WRITE_TIMEOUT = 30000;
        WebDownloader.TIMEOUT = 10000;
        WebDownloader.READ_WRITE_TIMEOUT = 30000;
        SmallDownloader.TIMEOUT = 10000;
        SmallDownloader.READ_WRITE_TIMEOUT = 30000;
    }
}
