using System.Net;
using System.Net.Http.Headers;
using Platform.Http;
using Shell.Resources;
using Shell.Update;

namespace Base;

/// <summary>
/// One file that lies inside a server archive, fetched as a byte range. The ".temp" is kept between runs for
/// the same savePath and resumed: its bytes are taken as the file's first bytes and only the rest is asked
/// for. The answer must be that range (a 206 whose Content-Range starts where it was asked); a whole-body
/// 200 or any other range fails the run. The file is put in place only when every byte has arrived.
/// </summary>
public class SmallDownloader : WebDownloaderBase
{
    public static int TIMEOUT = 10000;

    public static int READ_WRITE_TIMEOUT = 30000;

    private const int BlockSize = 4096;

    private readonly object?[] _parms = new object?[2];
    private readonly object _runLock = new();
    private string _url = "";
    private string _savePath = "";
    private Action<object?>? _callback;
    private volatile bool _finish;
    private volatile string _error = "";
    private long _downloadSize;
    private long _totalSize = 1;
    private FileStream? _fs;
    private int _curpos;
    private int _endpos;
    private TransferRun? _run;

    public override bool finish => _finish;

    public override string error => _error;

    /// <summary>Of this run; not a number when the run has nothing to fetch.</summary>
    public override float process => Interlocked.Read(ref _downloadSize) / (float)Interlocked.Read(ref _totalSize);

    /// <summary>Fetches the archive bytes from <paramref name="startpos"/> up to, not including, <paramref name="endpos"/>.</summary>
    public override void DownloadFile(string url, string savePath, int startpos = 0, int endpos = 0) => Start(url, savePath, null, startpos, endpos);

    public override void DownloadData(string url, string savePath, Action<object?> callback, int startpos = 0, int endpos = 0) =>
        Start(url, savePath, callback ?? throw new ArgumentNullException(nameof(callback)), startpos, endpos);

    /// <summary>Closes the open ".temp"; from outside, also ends a run under way.</summary>
    public override void Close(bool byself = false)
    {
        lock (_runLock)
        {
            if (!byself)
            {
                _run?.Cancel();
            }
        }
    }

    private void Start(string url, string savePath, Action<object?>? callback, int startpos, int endpos)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(savePath);
        TransferRun run;
        lock (_runLock)
        {
            _run?.Cancel();
            _run = run = new TransferRun(Owner);
            _finish = false;
            _error = "";
            Interlocked.Exchange(ref _downloadSize, 0);
            Interlocked.Exchange(ref _totalSize, 1);
            _url = url;
            _savePath = savePath;
            _callback = callback;
            _curpos = startpos;
            _endpos = endpos;
        }

        StartThread(() => StartDownload(run, url, savePath, callback, startpos, endpos), "SmallDownloader");
    }

    private void StartDownload(TransferRun run, string url, string savePath, Action<object?>? callback, int curpos, int endpos)
    {
        var failure = "";
        string? full = null;
        FileStream? fs = null;
        try
        {
            if (!OutsidePath.TryWritable(savePath, "Download", out full))
            {
                failure = "the path " + savePath + " leaves the data folder";
                full = null;
                return;
            }

            var temp = full + ".temp";
            if (File.Exists(temp) && new FileInfo(temp).Length > 0)
            {
                fs = new FileStream(temp, FileMode.Open, FileAccess.ReadWrite, FileShare.Read, BlockSize);
                curpos += (int)fs.Length;
                fs.Position = fs.Length;
            }

            Interlocked.Exchange(ref _totalSize, endpos - curpos);
            Debugger.Log("SmallDownloader Start: " + savePath, true);
            if (curpos > endpos)
            {
                failure = $"the journal {temp} is longer than the file";
                return;
            }

            fs ??= new FileStream(temp, FileMode.Create, FileAccess.ReadWrite, FileShare.Read, BlockSize);
            SetFile(fs);
            if (curpos < endpos)
            {
                failure = Fetch(run, url, fs, curpos, endpos);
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
            failure = OnThreadFinish(run, fs, full, savePath, callback, failure);
            Publish(run, failure);
        }
    }

    private string Fetch(TransferRun run, string url, FileStream fs, int curpos, int endpos)
    {
        // Both ends are inclusive: the server is asked for one byte more than the file, which is never read.
        using var response = SharedHttp.Get(url, new RangeHeaderValue(curpos, endpos), TIMEOUT, run.Token);
        response.EnsureSuccessStatusCode();
        if (response.StatusCode != HttpStatusCode.PartialContent)
        {
            return $"the server answered the range {curpos}-{endpos} with {(int)response.StatusCode}, not with that range";
        }

        var range = response.Content.Headers.ContentRange;
        if (range is not { HasRange: true, From: { } from, To: { } to } || from != curpos || to < endpos - 1)
        {
            return $"the server answered the range {curpos}-{endpos} with the range {range?.ToString() ?? "(none)"}";
        }

        using var body = response.Content.ReadAsStream(run.Token);
        using var reader = new TimedReader(body, READ_WRITE_TIMEOUT, run.Token);
        var buffer = new byte[BlockSize];
        long received = 0;
        var want = endpos - curpos;
        while (received < want)
        {
            var n = reader.Read(buffer.AsMemory(0, (int)Math.Min(BlockSize, want - received)));
            if (n <= 0)
            {
                return $"the body ended after {received} of {want} bytes";
            }

            // Each block is written through before the next read: what the ".temp" holds is what a later run resumes.
            fs.Write(buffer, 0, n);
            fs.Flush();
            received += n;
            Interlocked.Exchange(ref _downloadSize, received);
        }

        return "";
    }

    private string OnThreadFinish(TransferRun run, FileStream? fs, string? full, string savePath, Action<object?>? callback, string failure)
    {
        SetFile(null);
        fs?.Dispose();
        if (failure.Length > 0 || full is null)
        {
            return failure;
        }

        var temp = full + ".temp";
        try
        {
            run.Token.ThrowIfCancellationRequested();
            if (callback is not null)
            {
                _parms[0] = File.ReadAllBytes(temp);
                _parms[1] = savePath;
                callback(_parms);
                TryDelete(temp);
            }
            else
            {
                File.Move(temp, full, overwrite: true);
            }

            return "";
        }
        catch (OperationCanceledException)
        {
            return "cancelled";
        }
        catch (Exception e)
        {
            return string.IsNullOrEmpty(e.Message) ? e.GetType().Name : e.Message;
        }
    }

    private void SetFile(FileStream? fs)
    {
        lock (_runLock)
        {
            _fs = fs;
        }
    }

    private void Publish(TransferRun run, string failure)
    {
        lock (_runLock)
        {
            run.Dispose();
            if (!ReferenceEquals(_run, run))
            {
                return;
            }

            _run = null;
            _error = failure;
            _finish = true;
        }

        OnFinished();
    }
}
