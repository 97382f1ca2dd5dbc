using Shell.Resources;

namespace Base;

/// <summary>
/// The per-file mode, on the task's worker thread: every file from its own url with a whole-file transfer, at
/// most <see cref="maxDownloadCnt"/> at once, each transfer reused for the next file. A file already present
/// with its CRC-32 is not fetched; a url another fetch holds is parked until that fetch ends; a failed file is
/// fetched twice more (url, then url2) before it fails for good.
/// </summary>
public sealed partial class Downloader
{
    private const int MaxRetries = 2;

    /// <summary>Woken by a transfer that ends, so that its slot is taken up at once.</summary>
    private readonly AutoResetEvent _wake = new(false);

    /// <summary>The worker of the per-file mode; it always ends with the task marked done.</summary>
    private void DownloadFiles()
    {
        try
        {
            new PerFileRun(this).Run();
        }
        catch (OperationCanceledException) when (_cancel.IsCancellationRequested)
        {
            // Disposed: nobody waits for this task any more.
        }
        catch (Exception e)
        {
            Debugger.LogError(Prefix + "DownloadFiles");
            Debugger.LogException(e);
        }
        finally
        {
            downloadfinish = true;
        }
    }

    /// <summary>Present: a CRC-32 is given and the file at savePath has it.</summary>
    private static bool IsPresent(DownloadFile file) => file.crc != 0 && FileHelper.GetFileCrc(file.savePath) == file.crc;

    /// <summary>Enters <paramref name="url"/> as being fetched by this task; false when another fetch holds it.</summary>
    private bool TryHold(string url)
    {
        lock (dicLock)
        {
            _cancel.Token.ThrowIfCancellationRequested();
            if (downloadingfiles.ContainsKey(url))
            {
                return false;
            }

            downloadingfiles[url] = null;
            _ownedUrls.Add(url);
            return true;
        }
    }

    private void SetHolder(string url, WebDownloaderBase transfer)
    {
        lock (dicLock)
        {
            if (_ownedUrls.Contains(url))
            {
                downloadingfiles[url] = transfer;
            }
        }
    }

    private void Release(string url)
    {
        lock (dicLock)
        {
            if (_ownedUrls.Remove(url))
            {
                downloadingfiles.Remove(url);
            }
        }
    }

    private bool HoldsItself(string url)
    {
        lock (dicLock)
        {
            return _ownedUrls.Contains(url);
        }
    }

    /// <summary>How far the fetch holding <paramref name="url"/> has come; null when no fetch holds it any more.</summary>
    private static float? HolderProgress(string url)
    {
        lock (dicLock)
        {
            if (!downloadingfiles.TryGetValue(url, out var transfer))
            {
                return null;
            }

            var p = transfer?.process ?? 0f;
            return float.IsFinite(p) ? Math.Clamp(p, 0f, 1f) : 0f;
        }
    }

    private WebDownloaderBase NewTransfer(bool ranged)
    {
        WebDownloaderBase transfer = ranged ? new NotifyingSmallDownloader(_wake) { Owner = _cancel.Token } : new NotifyingWebDownloader(_wake) { Owner = _cancel.Token };
        lock (downloaders)
        {
            _cancel.Token.ThrowIfCancellationRequested();
            downloaders.Add(transfer);
        }

        return transfer;
    }

    /// <summary>Fetches <paramref name="file"/> from <paramref name="url"/>: the whole resource, or its byte range of an archive when <paramref name="ranged"/>.</summary>
    private void Begin(WebDownloaderBase transfer, DownloadFile file, string url, bool ranged = false)
    {
        _cancel.Token.ThrowIfCancellationRequested();
        var (start, end) = ranged ? (file.startpos, file.endpos) : (0, 0);
        if (file.uncompress)
        {
            transfer.DownloadData(url, file.savePath, DownloadDataCallBack, start, end);
        }
        else
        {
            transfer.DownloadFile(url, file.savePath, start, end);
        }
    }

    /// <summary>A failed file leaves nothing half-done behind.</summary>
    private static void RemoveLeftovers(DownloadFile file)
    {
        foreach (var leftover in new[] { file.savePath + ".temp", file.savePath + ".downloadcfg" })
        {
            if (File.Exists(leftover))
            {
                WebDownloaderBase.TryDelete(leftover);
            }
        }
    }

    /// <summary>A ranged transfer that wakes the worker when a run ends.</summary>
    private sealed class NotifyingSmallDownloader(AutoResetEvent wake) : SmallDownloader
    {
        private protected override void OnFinished() => wake.Set();
    }

    /// <summary>A whole-file transfer that wakes the worker when a run ends.</summary>
    private sealed class NotifyingWebDownloader(AutoResetEvent wake) : WebDownloader
    {
        private protected override void OnFinished() => wake.Set();
    }
}
