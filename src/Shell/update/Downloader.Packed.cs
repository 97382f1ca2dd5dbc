namespace Base;

/// <summary>
/// The packed-range mode, on the task's worker thread: every file that lies inside a server archive is fetched
/// as its byte range of that archive, with the slots, checks and parking of the per-file mode; the files that
/// are not packed are then handed to the per-file mode on a second worker thread.
/// </summary>
public sealed partial class Downloader
{
    private void NewDownloadFiles()
    {
        var handedOver = false;
        try
        {
            var remaining = SplitUnpacked(_files);
            new PerFileRun(this, packed: true).Run();
            if (remaining.Count > 0)
            {
                _files.Clear();
                _files.AddRange(remaining);
                HandOver();
                handedOver = true;
            }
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
            if (!handedOver)
            {
                downloadfinish = true;
            }
        }
    }

    /// <summary>
    /// Takes the files that cannot be fetched as a range out of <paramref name="files"/>, in order. A file marked
    /// packed without an archive url or with a range that ends before it starts counts as not packed.
    /// </summary>
    private static List<DownloadFile> SplitUnpacked(List<DownloadFile> files)
    {
        var remaining = files.Where(f => !IsRanged(f)).ToList();
        files.RemoveAll(f => !IsRanged(f));
        return remaining;
    }

    private static bool IsRanged(DownloadFile file) =>
        file.bigfile && !string.IsNullOrEmpty(file.bigFileUrl) && file.startpos >= 0 && file.endpos >= file.startpos;

    /// <summary>The per-file mode takes the task's files on a new worker thread, which then ends the task.</summary>
    private void HandOver()
    {
        _cancel.Token.ThrowIfCancellationRequested();
        var next = new Thread(DownloadFiles) { IsBackground = true, Name = "Downloader " + _id };
        thread = next;
        next.Start();
    }
}
