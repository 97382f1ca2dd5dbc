using System.Text;

/// <summary>
/// Writes the lines queued for one log file on a thread of its own. The file is opened on the first line
/// (UTF-8 with a byte-order mark when new); each entry is the line followed by one more line feed.
/// An IO failure never ends the thread: the file is reopened once, and a line that still fails is dropped.
/// </summary>
public sealed class LogWriter
{
    private static readonly UTF8Encoding FileEncoding = new(encoderShouldEmitUTF8Identifier: true);

    private readonly object _sync = new();
    private List<string> logList = new();
    private List<string> _spare = new();
    private readonly string writeFile;
    private StreamWriter? writer;
    private readonly ManualResetEventSlim haveDataEvent = new(false);
    private readonly Thread writeThread;
    private volatile bool _stopping;
    private long _queued;
    private long _handled;
    private long _dropped;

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

    public void writeLogToFile(string str)
    {
        lock (_sync)
        {
            if (_stopping)
            {
                return;
            }

            logList.Add(str);
            _queued++;
        }

        haveDataEvent.Set();
    }

    public void Log(string str) => writeLogToFile(str);

    public void LogWarning(string str) => writeLogToFile(str);

    public void LogAssertion(string str) => writeLogToFile(str);

    public void LogError(string str) => writeLogToFile(str);

    public void LogException(string str) => writeLogToFile(str);

    /// <summary>Waits until every line queued before the call has been written or dropped.</summary>
    /// <returns>False when the time ran out first.</returns>
    public bool Flush(TimeSpan timeout)
    {
        var deadline = Environment.TickCount64 + (long)Math.Max(0, timeout.TotalMilliseconds);
        lock (_sync)
        {
            var target = _queued;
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

    private void writeLog()
    {
        while (true)
        {
            try
            {
                haveDataEvent.Wait();
                haveDataEvent.Reset();
                List<string> batch;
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
                    lock (_sync)
                    {
                        _handled += batch.Count;
                        Monitor.PulseAll(_sync);
                    }

                    batch.Clear();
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

    private void WriteEntry(string line)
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

                writer.Write(line);
                writer.Write('\n');
                writer.Flush();
                return;
            }
            catch (Exception)
            {
                // A full disk or a removed folder: start over with a fresh handle, then give the line up.
                CloseWriter();
            }
        }

        Interlocked.Increment(ref _dropped);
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
