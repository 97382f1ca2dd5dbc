using System.IO.Hashing;
using Platform.Http;
using Shell.Resources;
using Shell.Update;

namespace Base;

/// <summary>
/// A whole file with a plain GET. Every run starts the ".temp" afresh and removes it at the end; the file at
/// savePath changes only when the whole body has arrived: a body shorter than its announced length, a
/// failure or a cancellation leaves savePath as it was. A body without an announced length is read to its end.
/// </summary>
public class WebDownloader : WebDownloaderBase
{
    /// <summary>Milliseconds to wait for the response headers.</summary>
    public static int TIMEOUT = 10000;

    /// <summary>Milliseconds to wait for each read of the body.</summary>
    public static int READ_WRITE_TIMEOUT = 30000;

    // Each read goes to the ".temp" before the next one; reads this large keep a big file near the wire's speed.
    private const int BlockSize = 65536;

    private readonly object?[] _parms = new object?[2];
    private readonly object _runLock = new();
    private string _url = "";
    private string _savePath = "";
    private Action<object?>? _callback;
    private volatile bool _finish;
    private volatile string _error = "";
    private long _downloadSize;
    private long _totalSize = 1;
    private TransferRun? _run;
    private uint _crc;
    private bool _placed;

    public override bool finish => _finish;

    public override string error => _error;

    /// <summary>0 until the length is known, and while it is not announced.</summary>
    public override float process
    {
        get
        {
            var total = Interlocked.Read(ref _totalSize);
            return total > 0 ? Interlocked.Read(ref _downloadSize) / (float)total : 0f;
        }
    }

    /// <summary>The CRC-32 of the file this run put at savePath itself (without a callback); null otherwise. Read once <see cref="finish"/> is true.</summary>
    internal uint? PlacedCrc => _placed ? _crc : null;

    /// <summary>The byte range is not used: the whole resource is fetched.</summary>
    public override void DownloadFile(string url, string savePath, int startpos = 0, int endpos = 0) => Start(url, savePath, null);

    public override void DownloadData(string url, string savePath, Action<object?> callback, int startpos = 0, int endpos = 0) =>
        Start(url, savePath, callback ?? throw new ArgumentNullException(nameof(callback)));

    public override void Close(bool byself = false)
    {
        if (!byself)
        {
            lock (_runLock)
            {
                _run?.Cancel();
            }
        }
    }

    private void Start(string url, string savePath, Action<object?>? callback)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(savePath);
        TransferRun run;
        lock (_runLock)
        {
            _run?.Cancel();
            _run = run = new TransferRun(Owner);
            _url = url;
            _savePath = savePath;
            _callback = callback;
            _error = "";
            _finish = false;
            _placed = false;
            Interlocked.Exchange(ref _downloadSize, 0);
            Interlocked.Exchange(ref _totalSize, 1);
        }

        StartThread(() => StartDownload(run, url, savePath, callback), "WebDownloader");
    }

    private void StartDownload(TransferRun run, string url, string savePath, Action<object?>? callback)
    {
        var failure = "";
        string? temp = null;
        try
        {
            if (!OutsidePath.TryWritable(savePath, "Download", out var full))
            {
                failure = "the path " + savePath + " leaves the data folder";
                return;
            }

            temp = full + ".temp";
            failure = Fetch(run, url, temp);
            if (failure.Length == 0)
            {
                if (callback is not null)
                {
                    _parms[0] = File.ReadAllBytes(temp);
                    _parms[1] = savePath;
                    run.Token.ThrowIfCancellationRequested();
                    callback(_parms);
                }
                else
                {
                    run.Token.ThrowIfCancellationRequested();
                    File.Move(temp, full, overwrite: true);
                    _placed = true;
                }
            }
        }
        catch (OperationCanceledException) when (run.Token.IsCancellationRequested)
        {
            failure = "cancelled";
        }
        catch (Exception e)
        {
            failure = string.IsNullOrEmpty(e.Message) ? e.GetType().Name : e.Message;
        }
        finally
        {
            if (temp is not null && File.Exists(temp))
            {
                TryDelete(temp);
            }

            Publish(run, failure);
        }
    }

    /// <summary>The body into <paramref name="temp"/>; the failure's text, or empty when the whole body arrived.</summary>
    private string Fetch(TransferRun run, string url, string temp)
    {
        using var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.Read, 1);
        var buffer = new byte[BlockSize];
        var crc = new Crc32();
        using var response = SharedHttp.Get(url, null, TIMEOUT, run.Token);
        response.EnsureSuccessStatusCode();
        var announced = response.Content.Headers.ContentLength;
        Interlocked.Exchange(ref _totalSize, announced ?? -1);
        using var body = response.Content.ReadAsStream(run.Token);
        using var reader = new TimedReader(body, READ_WRITE_TIMEOUT, run.Token);
        long received = 0;
        while (true)
        {
            var want = announced is { } length ? (int)Math.Min(BlockSize, length - received) : BlockSize;
            var n = reader.Read(buffer.AsMemory(0, want));
            if (n <= 0)
            {
                break;
            }

            // Each block goes to the file before the next read, so the ".temp" holds all that came.
            file.Write(buffer, 0, n);
            crc.Append(buffer.AsSpan(0, n));
            received += n;
            Interlocked.Exchange(ref _downloadSize, received);
        }

        if (announced is { } expected && received < expected)
        {
            return $"the body ended after {received} of {expected} bytes";
        }

        _crc = crc.GetCurrentHashAsUInt32();
        return "";
    }

    private void Publish(TransferRun run, string failure)
    {
        lock (_runLock)
        {
            run.Dispose();
            if (!ReferenceEquals(_run, run))
            {
                // A later run has taken over this object.
                return;
            }

            _run = null;
            _error = failure;
            _finish = true;
        }

        OnFinished();
    }
}
