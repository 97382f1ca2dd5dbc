using Base;

namespace Shell.Tests.Update;

/// <summary>What one task reported: the files done, every progress value, and when and where the end came.</summary>
public sealed class Completion
{
    private readonly object _gate = new();
    private readonly List<DownloadFile> _done = [];
    private readonly List<float> _progress = [];
    private readonly int _mainThread = Environment.CurrentManagedThreadId;

    public int Finished { get; private set; }

    /// <summary>Progress reports and files done seen before the end callback, and threads other than the main one that called back.</summary>
    public int ProgressBeforeFinish { get; private set; }

    public int OffMainThread { get; private set; }

    public IReadOnlyList<DownloadFile> Done
    {
        get
        {
            lock (_gate)
            {
                return [.. _done];
            }
        }
    }

    public IReadOnlyList<float> Progress
    {
        get
        {
            lock (_gate)
            {
                return [.. _progress];
            }
        }
    }

    public void OnFinish(object? args)
    {
        Check();
        Finished++;
        ProgressBeforeFinish = _progress.Count;
    }

    public void OnProgress(object? param)
    {
        Check();
        var values = Assert.IsType<object?[]>(param);
        lock (_gate)
        {
            _progress.Add(Assert.IsType<float>(values[0]));
        }
    }

    public void OnSingle(object? file)
    {
        Check();
        lock (_gate)
        {
            _done.Add(Assert.IsType<DownloadFile>(file));
        }
    }

    public Downloader? Start(List<DownloadFile> files, object?[]? args = null) =>
        Downloader.DownloadFiles(files, OnFinish, OnProgress, OnSingle, args);

    private void Check()
    {
        if (Environment.CurrentManagedThreadId != _mainThread)
        {
            OffMainThread++;
        }
    }
}
