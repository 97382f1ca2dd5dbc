using System.Text;

/// <summary>
/// Writes the lines queued for one log file on a thread of its own. The file is opened on the first line
/// (UTF-8 with a byte-order mark when new); each entry is the line followed by one more line feed. The file is
/// flushed when the queue runs dry, while someone waits in <see cref="Flush"/>, and at once after an error or
/// exception line, not after every line. An IO failure never ends the thread: the file is reopened once, and a
/// line that still fails is dropped (a failed flush drops the lines written since the last one).
/// </summary>
public sealed class LogWriter : IDisposable
{
    private static readonly UTF8Encoding FileEncoding = new(encoderShouldEmitUTF8Identifier: true);

    // The thread looks again this often even without a signal, so no wait of it is unbounded.
    private static readonly TimeSpan IdleWait = TimeSpan.FromSeconds(1);

    private readonly object _sync = new();
    private List<Entry> logList = new();
    private List<Entry> _spare = new();
    private readonly string writeFile;
    private StreamWriter? writer;
    private readonly ManualResetEventSlim haveDataEvent = new(false);
    private readonly Thread writeThread;
    private volatile bool _stopping;
    private long _queued;
    private long _handled;
    private long _dropped;
    private int _flushWaiters;

    // Lines in the writer's buffer since its last flush; writer thread only.
    private long _buffered;

    /// <summary>One queued line; an urgent one is flushed to the file as soon as it is written.</summary>
    private readonly record struct Entry(string Line, bool Urgent);

    public LogWriter(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        writeFile = Path.GetFullPath(fileName);
        try
        {
            if (File.Exists(writeFile))
            {
                File.Delete(writeFile);
            }

            EnsureFolder();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The thread retries the folder when it opens the file; logging must not fail its caller.
            Console.Error.WriteLine($"log file {writeFile} could not be prepared: {ex.Message}");
        }

        writeThread = new Thread(writeLog)
        {
            IsBackground = true,
            Name = "LogWriter " + Path.GetFileName(writeFile),
        };
        writeThread.Start();
    }

    /// <summary>Full path of the file.</summary>
    public string FilePath => writeFile;

    /// <summary>Lines given up after an IO failure, since the writer was made.</summary>
    public long DroppedLines => Interlocked.Read(ref _dropped);

    public void writeLogToFile(string str) => Enqueue(str, urgent: false);

    public void Log(string str) => Enqueue(str, urgent: false);

    public void LogWarning(string str) => Enqueue(str, urgent: false);

    public void LogAssertion(string str) => Enqueue(str, urgent: false);

    public void LogError(string str) => Enqueue(str, urgent: true);

    public void LogException(string str) => Enqueue(str, urgent: true);

    /// <summary>Waits until every line queued before the call has been written or dropped.</summary>
    /// <returns>False when the time ran out first.</returns>
    public bool Flush(TimeSpan timeout)
    {
        var deadline = Environment.TickCount64 + (long)Math.Max(0, timeout.TotalMilliseconds);
        lock (_sync)
        {
            var target = _queued;
            _flushWaiters++;
            try
            {
                while (_handled < target)
                {
                    if (!writeThread.IsAlive)
                    {
                        return false;
                    }

                    var left = deadline - Environment.TickCount64;
                    if (left <= 0)
                    {
                        return false;
                    }

                    Monitor.Wait(_sync, (int)Math.Min(left, int.MaxValue));
                }

                return true;
            }
            finally
            {
                _flushWaiters--;
            }
        }
    }

    /// <summary>Writes what is queued (within the bound), then ends the thread and closes the file.</summary>
    public void Release(TimeSpan timeout)
    {
        Flush(timeout);
        lock (_sync)
        {
            _stopping = true;
        }

        haveDataEvent.Set();
        if (writeThread.Join(timeout) || !writeThread.IsAlive)
        {
            CloseWriter();
            haveDataEvent.Dispose();
        }
    }

    public void Release() => Release(TimeSpan.FromSeconds(1));

    /// <summary>Writes what is queued (within a second) and closes the file, as <see cref="Release()"/> does.</summary>
    public void Dispose() => Release();

    private void Enqueue(string line, bool urgent)
    {
        lock (_sync)
        {
            if (_stopping)
            {
                return;
            }

            logList.Add(new Entry(line, urgent));
            _queued++;
        }

        haveDataEvent.Set();
    }

    private void writeLog()
    {
        // Lines written but not yet flushed: they count as handled for Flush once they are on their way to the file.
        long unflushed = 0;
        while (true)
        {
            try
            {
                if (!haveDataEvent.Wait(IdleWait) && !_stopping)
                {
                    continue;
                }

                haveDataEvent.Reset();
                List<Entry> batch;
                lock (_sync)
                {
                    if (_stopping && logList.Count == 0)
                    {
                        return;
                    }

                    // Swap the queue out whole, so the lock is held only for the swap.
                    batch = logList;
                    logList = _spare;
                    _spare = batch;
                }

                try
                {
                    for (var i = 0; i < batch.Count; i++)
                    {
                        WriteEntry(batch[i]);
                    }
                }
                finally
                {
                    unflushed += batch.Count;
                    batch.Clear();
                    bool flush;
                    lock (_sync)
                    {
                        flush = logList.Count == 0 || _flushWaiters > 0 || _stopping;
                    }

                    if (flush)
                    {
                        FlushFile();
                        lock (_sync)
                        {
                            _handled += unflushed;
                            Monitor.PulseAll(_sync);
                        }

                        unflushed = 0;
                    }
                }
            }
            catch (Exception ex)
            {
                // Nothing may end this thread while the process runs.
                try
                {
                    Console.Error.WriteLine($"log writer {writeFile}: {ex}");
                }
                catch (Exception)
                {
                    // The console is gone too; keep going.
                }
            }
        }
    }

    private void WriteEntry(Entry entry)
    {
        for (var attempt = 0; attempt < 2; attempt++)
        {
            try
            {
                if (writer is null)
                {
                    EnsureFolder();
                    var stream = new FileStream(writeFile, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
                    writer = new StreamWriter(stream, FileEncoding);
                }

                writer.Write(entry.Line);
                writer.Write('\n');
                _buffered++;
                if (entry.Urgent)
                {
                    writer.Flush();
                    _buffered = 0;
                }

                return;
            }
            catch (Exception)
            {
                // A full disk or a removed folder: start over with a fresh handle, then give the line up.
                LoseWriter();
            }
        }

        Interlocked.Increment(ref _dropped);
    }

    /// <summary>Pushes what the writer holds to the file.</summary>
    private void FlushFile()
    {
        try
        {
            writer?.Flush();
            _buffered = 0;
        }
        catch (Exception)
        {
            LoseWriter();
        }
    }

    /// <summary>Gives the handle up after a failure; the lines it still held are dropped with it.</summary>
    private void LoseWriter()
    {
        CloseWriter();
        Interlocked.Add(ref _dropped, _buffered);
        _buffered = 0;
    }

    private void EnsureFolder()
    {
        var folder = Path.GetDirectoryName(writeFile);
        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder))
        {
            Directory.CreateDirectory(folder);
        }
    }

    private void CloseWriter()
    {
        var w = writer;
        writer = null;
        if (w is null)
        {
            return;
        }

        try
        {
            w.Dispose();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            // Buffered bytes that could not be written are lost with the handle.
        }
    }
}
