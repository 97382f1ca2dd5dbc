using Shell.Resources;

namespace Base;

public sealed partial class Downloader
{
    /// <summary>
    /// The state of one run of the per-file mode: the files still to start, the slots and the parked files.
    /// <paramref name="packed"/>: each file is fetched as its byte range of its server archive instead.
    /// </summary>
    private sealed class PerFileRun(Downloader task, bool packed = false)
    {
        private readonly Queue<DownloadFile> _pending = new(task._files);
        private readonly List<Slot> _slots = [];

        /// <summary>Files whose url a slot of this task is fetching: they share that fetch's outcome.</summary>
        private readonly Dictionary<string, List<DownloadFile>> _parkedOnSelf = new(StringComparer.Ordinal);

        /// <summary>Files whose url another task is fetching: looked at again when that fetch ends.</summary>
        private readonly Dictionary<string, List<DownloadFile>> _parkedOnOthers = new(StringComparer.Ordinal);

        private readonly int _limit = Math.Max(1, maxDownloadCnt);

        public void Run()
        {
            Fill();
            while (_slots.Count > 0 || _pending.Count > 0 || _parkedOnSelf.Count > 0 || _parkedOnOthers.Count > 0)
            {
                task._cancel.Token.ThrowIfCancellationRequested();
                if (task._downloading)
                {
                    TakeUpFinished();
                    Fill();
                }

                LookAtParked();
                task.childProgress = RunningShare();
                task._wake.WaitOne(1);
            }

            Debugger.Log(task.Prefix + " complete!");
        }

        /// <summary>Starts files until every slot is busy or none is left to start.</summary>
        private void Fill()
        {
            while (_slots.Count < _limit && StartNext(null))
            {
            }
        }

        /// <summary>
        /// Starts the next file that needs fetching, on <paramref name="transfer"/> (a freed one) or a new one;
        /// present files met on the way are reported and files whose url is held are parked. False when the
        /// list is exhausted first: a freed transfer is then closed.
        /// </summary>
        private bool StartNext(WebDownloaderBase? transfer)
        {
            while (_pending.TryDequeue(out var file))
            {
                if (!OutsidePath.TryWritable(file.savePath, "Download", out _))
                {
                    Debugger.LogError(task.Prefix + "download file : " + file.url + " fail!");
                    continue;
                }

                if (IsPresent(file))
                {
                    task.FileDone(file);
                    continue;
                }

                if (!task.TryHold(file.url))
                {
                    var parked = task.HoldsItself(file.url) ? _parkedOnSelf : _parkedOnOthers;
                    Park(parked, file);
                    continue;
                }

                transfer ??= task.NewTransfer(packed);
                task.SetHolder(file.url, transfer);
                task.Begin(transfer, file, packed ? file.bigFileUrl! : file.url, packed);
                _slots.Add(new Slot(transfer, file));
                return true;
            }

            if (transfer is not null)
            {
                transfer.Close(false);
                Debugger.Log(task.Prefix + "downloaders.Count : " + _slots.Count);
            }

            return false;
        }

        private void TakeUpFinished()
        {
            for (var i = 0; i < _slots.Count;)
            {
                var slot = _slots[i];
                if (!slot.Transfer.finish)
                {
                    i++;
                    continue;
                }

                bool ended;
                try
                {
                    ended = Examine(slot);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    // The file fails: one that cannot be examined would be examined for ever.
                    Debugger.LogError("DownloadFiles");
                    Debugger.LogException(e);
                    End(slot, ok: false);
                    ended = true;
                }

                if (ended)
                {
                    _slots.RemoveAt(i);
                    StartNext(slot.Transfer);
                }
                else
                {
                    i++;
                }
            }
        }

        /// <summary>Checks what a finished transfer brought; true when the slot's file is dealt with, false when it is fetched again.</summary>
        private bool Examine(Slot slot)
        {
            var file = slot.File;
            var failure = slot.Transfer.error;
            var ok = string.IsNullOrEmpty(failure);
            if (!ok)
            {
                Debugger.LogError("Error:" + failure);
            }
            else if (file.crc != 0 && ArrivedCrc(slot.Transfer, file) != file.crc)
            {
                Debugger.LogError("the downloaded file's crc not match!");
                if (File.Exists(file.savePath))
                {
                    WebDownloaderBase.TryDelete(file.savePath);
                }

                ok = false;
            }

            if (!ok && slot.Tries < MaxRetries)
            {
                var url = RetryUrl(file, slot.Tries);
                Debugger.LogError(task.Prefix + "retry download file : " + url);
                slot.Tries++;
                task.Begin(slot.Transfer, file, url, packed);
                return false;
            }

            End(slot, ok);
            return true;
        }

        /// <summary>The first source again, then the second; an archive without a second url is asked again.</summary>
        private string RetryUrl(DownloadFile file, int tries)
        {
            if (!packed)
            {
                return tries == 0 ? file.url : file.url2;
            }

            return tries == 0 || string.IsNullOrEmpty(file.bigFileUrl2) ? file.bigFileUrl! : file.bigFileUrl2;
        }

        /// <summary>The CRC-32 of the file at savePath: as the transfer counted it while writing the file it put there, else read back.</summary>
        private static uint ArrivedCrc(WebDownloaderBase transfer, DownloadFile file) =>
            transfer is WebDownloader { PlacedCrc: { } crc } ? crc : FileHelper.GetFileCrc(file.savePath);

        private void End(Slot slot, bool ok)
        {
            var file = slot.File;
            if (ok)
            {
                task.FileDone(file);
            }
            else
            {
                Debugger.LogError(task.Prefix + "download file : " + file.url + " fail!");
                RemoveLeftovers(file);
                if (packed)
                {
                    // Not fetched again by the hand-over: its share of the progress is used up.
                    task._downloadSize += file.size;
                }
            }

            task.Release(file.url);
            if (_parkedOnSelf.Remove(file.url, out var waiting))
            {
                foreach (var other in waiting)
                {
                    if (ok && (other.savePath == file.savePath || IsPresent(other)))
                    {
                        task.FileDone(other);
                    }
                    else if (ok)
                    {
                        // The same url saved elsewhere: fetched on its own.
                        _pending.Enqueue(other);
                    }
                    else
                    {
                        Debugger.LogError(task.Prefix + "download file : " + other.url + " fail!");
                    }
                }
            }
        }

        /// <summary>A file parked on another task's fetch is done when that fetch brought it; else this task fetches it.</summary>
        private void LookAtParked()
        {
            List<string>? released = null;
            foreach (var (url, files) in _parkedOnOthers)
            {
                if (HolderProgress(url) is null)
                {
                    (released ??= []).Add(url);
                }
            }

            foreach (var url in released ?? [])
            {
                _parkedOnOthers.Remove(url, out var files);
                foreach (var file in files!)
                {
                    if (IsPresent(file) || (file.crc == 0 && File.Exists(file.savePath)))
                    {
                        task.FileDone(file);
                    }
                    else
                    {
                        _pending.Enqueue(file);
                    }
                }
            }
        }

        /// <summary>The share of the whole task that running and holding fetches have brought so far.</summary>
        private float RunningShare()
        {
            if (task._totalSize <= 0)
            {
                return 0f;
            }

            var share = 0f;
            foreach (var slot in _slots)
            {
                if (!slot.Transfer.finish)
                {
                    share += slot.File.size / (float)task._totalSize * Math.Clamp(slot.Transfer.process, 0f, 1f);
                }
            }

            foreach (var (url, files) in _parkedOnOthers)
            {
                var p = HolderProgress(url) ?? 0f;
                foreach (var file in files)
                {
                    share += p * file.size / task._totalSize;
                }
            }

            return share;
        }

        private static void Park(Dictionary<string, List<DownloadFile>> parked, DownloadFile file)
        {
            if (!parked.TryGetValue(file.url, out var files))
            {
                parked[file.url] = files = [];
            }

            files.Add(file);
        }

        private sealed class Slot(WebDownloaderBase transfer, DownloadFile file)
        {
            public WebDownloaderBase Transfer { get; } = transfer;

            public DownloadFile File { get; } = file;

            public int Tries { get; set; }
        }
    }
}
