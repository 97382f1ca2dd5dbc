using System.Collections;
using System.Collections.Concurrent;

namespace Base;

/// <summary>The task's frame-stepped side: progress once a frame, the files done handed over, and the end.</summary>
public sealed partial class Downloader
{
    /// <summary>Files the worker has finished with success, for the main thread to report in order.</summary>
    private readonly ConcurrentQueue<DownloadFile> _singles = new();

    private IEnumerator UpdateProgress()
    {
        while (!downloadfinish)
        {
            ReportSingles();
            if (_downloading)
            {
                var p = Math.Min(1f, DoneShare() + childProgress);
                if (p < _lastProgress)
                {
                    p = _lastProgress;
                }

                _lastProgress = p;
                ReportProgress(p);
            }

            yield return null;
        }

        ReportSingles();
        _lastProgress = 1f;
        ReportProgress(1f);
        yield return null;
        _progressRoutine = null;
        CallFinish();
        Dispose();
    }

    /// <summary>The per-file callback runs here, on the main thread, so that a script function given for it is called where scripts run.</summary>
    private void ReportSingles()
    {
        while (!_disposed && _singles.TryDequeue(out var file))
        {
            Guarded(_onSingleFinish, file);
        }
    }

    /// <summary>Worker side: a file is done (present, fetched and verified, or fetched by another task).</summary>
    private void FileDone(DownloadFile file)
    {
        // Range threads of the grouped mode finish files at once.
        Interlocked.Add(ref _downloadSize, file.size);
        if (_onSingleFinish is not null)
        {
            _singles.Enqueue(file);
        }
    }
}
