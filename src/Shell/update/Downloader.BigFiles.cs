/*
 * Carries a task's files as grouped archive ranges, leaving the rest to per-file transfers. The
 * worker first reports files already on disk, then builds all groups, and only then polls them,
 * which starts, retries and drops them until none is left. Callbacks mark finished files by their
 * index in _files, so that list must keep its order and length until polling ends. Dispose reaches
 * in from outside through CloseBigFiles, and the lock on _bigfiles orders it against groups being
 * added or started.
 */
using Shell.Update;

namespace Base;

/// <summary>
/// The grouped-range mode, on the task's worker thread: consecutive files of one archive are fetched with one
/// range request per group, at most <see cref="maxDownloadCnt"/> groups running over all tasks; a failed group
/// is tried again <see cref="retriesNum"/> times. The files this mode did not complete go to the per-file mode.
/// </summary>
public sealed partial class Downloader
{
    private static readonly object bigdownloadLock = new();

    /// <summary>Range transfers running, over all tasks.</summary>
    private static int curThreadNum;

    private readonly List<BigDownloader> _bigfiles = [];

    private void DownloadBigFiles()
    {
        var done = new HashSet<int>();
        RunWorker(() =>
        {
            for (var i = 0; i < _files.Count; i++)
            {
                if (IsPresent(_files[i]))
                {
                    FileDone(_files[i]);
                    done.Add(i);
                }
            }

            MakeGroups(done);
            PollGroups();
            lock (bigdownloadLock)
            {
                // Highest index first, so that a removal does not shift those still to come: with
                // 1 and 3 done, removing 1 first would make index 3 hit the former file 4.
                foreach (var index in done.OrderDescending())
                {
                    _files.RemoveAt(index);
                }
            }

            if (_files.Count == 0)
            {
                Debugger.Log(Prefix + " complete!");
                return false;
            }

            Debugger.Log($"big download complete! Number of downloaded files: {done.Count}, Number of remaining files: {_files.Count}", true);
            // The per-file run copies _files into its queue, so finished entries must be gone by
            // now.
            HandOver();
            return true;
        });

        void MakeGroups(HashSet<int> done)
        {
            // Bytes per group: an even share per transfer, capped. With 5 transfers, 20480 KiB
            // gives 20971520 / 5 = 4194304; from 51200 KiB up the cap of 10485760 holds. The long
            // cast keeps the product from overflowing int.
            var limit = Math.Min(singleThreadDownloadSize, (long)_totalSize * 1024 / Math.Max(1, maxDownloadCnt));
            foreach (var members in RangeGroups.Group(_files, done.Contains, limit, maxBreakSize))
            {
                var group = new BigDownloader(
                    k =>
                    {
                        FileDone(_files[k]);
                        lock (bigdownloadLock)
                        {
                            done.Add(k);
                        }
                    },
                    _cancel.Token)
                { mIndex = _bigfiles.Count };
                var first = _files[members[0]];
                group.mUrl = first.bigFileUrl!;
                group.mUrl2 = first.bigFileUrl2;
                foreach (var k in members)
                {
                    group.mDownloadIndexList.Add(k);
                    group.mDownloadList.Add(_files[k]);
                }

                lock (_bigfiles)
                {
                    // Dispose cancels before it takes this lock, so a group is either listed in
                    // time to be closed or not added.
                    _cancel.Token.ThrowIfCancellationRequested();
                    _bigfiles.Add(group);
                }
            }
        }
    }

    private void PollGroups()
    {
        while (true)
        {
            _cancel.Token.ThrowIfCancellationRequested();
            BigDownloader[] groups;
            lock (_bigfiles)
            {
                if (_bigfiles.Count == 0)
                {
                    break;
                }

                // A copy, because Examine removes ended groups from the list during the loop.
                groups = [.. _bigfiles];
            }

            long pending = 0;
            foreach (var group in groups)
            {
                try
                {
                    pending += group.PendingBytes;
                    if (_downloading)
                    {
                        Examine(group);
                    }
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    Debugger.LogError(Prefix + "DownloadBigFiles");
                    Debugger.LogException(e);
                }
            }

            // Bytes to KiB to a share of the task: 5242880 bytes of 20480 KiB give 0.25, which
            // UpdateProgress adds to the share of files done.
            childProgress = _totalSize > 0 ? (float)(pending / 1024.0 / _totalSize) : 0f;
            Thread.Sleep(1);
        }
    }

    private void Examine(BigDownloader group)
    {
        if (!group.start)
        {
            lock (_bigfiles)
            {
                // Taken under the same lock as the task's end, so an ended task never holds a place.
                if (!_disposed && group.TryTakeSlot(ref curThreadNum, Math.Max(1, maxDownloadCnt)))
                {
                    group.Start();
                }
            }

            return;
        }

        if (!group.finish)
        {
            return;
        }

        group.ReleaseSlot(ref curThreadNum);
        if (group.error.Length > 0 && group.Retries < retriesNum)
        {
            group.Retry();
            return;
        }

        // Out of retries, the group is dropped; its files not marked done stay in _files for the
        // per-file mode.
        if (group.error.Length > 0)
        {
            Debugger.LogError("bigfile download fail, Error: " + group.error);
        }

        group.Close();
        lock (_bigfiles)
        {
            _bigfiles.Remove(group);
        }
    }

    /// <summary>Ends every group of the task and gives back the places they hold.</summary>
    private void CloseBigFiles()
    {
        lock (_bigfiles)
        {
            foreach (var group in _bigfiles)
            {
                group.Close();
                group.ReleaseSlot(ref curThreadNum);
            }

            _bigfiles.Clear();
        }
    }
}
