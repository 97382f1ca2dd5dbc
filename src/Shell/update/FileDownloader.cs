using System.Buffers.Binary;
using System.Net;
using System.Net.Http.Headers;
using Engine;
using Engine.Core;
using Microsoft.Win32.SafeHandles;
using Platform.Http;
using Shell.Resources;

namespace Base;

/// <summary>
/// One large file in up to <see cref="MAX_THREAD"/> parallel range segments that survive a stopped client.
/// The data go to savePath + ".temp", pre-sized to the whole file; savePath + ".downloadcfg" holds one 8-byte
/// record a segment (next offset, end offset, little-endian), and is only ever advanced after the bytes it
/// records are in the ".temp". The server's validator of the file (ETag or Last-Modified) is kept in
/// savePath + ".downloadtag" and sent as If-Range on a resume, so a file that changed starts afresh.
/// </summary>
public class FileDownloader : WebDownloaderBase
{
    public static int MAX_THREAD = 5;

    public static int PACKAGE_SIZE = 1048576;

    public static int TIMEOUT = 10000;

    public static int READ_WRITE_TIMEOUT = 30000;

    // Each block is written through to the ".temp" and then recorded in the journal.
    private const int BlockSize = 65536;

    private static readonly object threadlock = new();

    private readonly object?[] _parms = new object?[2];
    private readonly object _lockobj = new();
    private readonly Dictionary<int, DownloadThread> _downloadthreads = [];
    private readonly byte[] _temp = new byte[4];
    private string _url = "";
    private string _savePath = "";
    private Action<object?>? _callback;
    private volatile bool _finish;
    private volatile string _error = "";
    private long _downloadSize;
    private long _totalSize = 1;
    private SafeFileHandle? _fs;
    private SafeFileHandle? _cfg;
    private CancellationTokenSource? _run;
    private bool _changed;

    public override bool finish => _finish;

    public override string error => _error;

    public override float process => (float)(Interlocked.Read(ref _downloadSize) / (double)Math.Max(1, Interlocked.Read(ref _totalSize)));

    /// <summary>The range arguments are not used: the whole file is fetched.</summary>
    public override void DownloadFile(string url, string savePath, int startpos = 0, int endpos = 0) => Start(url, savePath, null);

    /// <summary>As <see cref="DownloadFile"/>; <paramref name="callback"/> gets the bytes on the main thread.</summary>
    public override void DownloadData(string url, string savePath, Action<object?> callback, int startpos = 0, int endpos = 0) =>
        Start(url, savePath, callback ?? throw new ArgumentNullException(nameof(callback)));

    /// <summary>Stops every segment; the journals stay for a later resume and the transfer ends with an error.</summary>
    public override void Close(bool byself = false)
    {
        lock (_lockobj)
        {
            if (!byself && _run is { } run && !run.IsCancellationRequested)
            {
                AddError("the download was closed");
                run.Cancel();
            }
        }
    }

    private void Start(string url, string savePath, Action<object?>? callback)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(savePath);
        var run = CancellationTokenSource.CreateLinkedTokenSource(Owner);
        lock (_lockobj)
        {
            _run?.Cancel();
            _run = run;
            _finish = false;
            _error = "";
            _changed = false;
            Interlocked.Exchange(ref _downloadSize, 0);
            Interlocked.Exchange(ref _totalSize, 1);
            _url = url;
            _savePath = savePath;
            _callback = callback;
        }

        StartThread(() => StartDownload(run), "FileDownloader");
    }

    private void StartDownload(CancellationTokenSource run)
    {
        try
        {
            if (!OutsidePath.TryWritable(_savePath, "Download", out var full))
            {
                Finish(run, "the path " + _savePath + " leaves the data folder");
                return;
            }

            var segments = Resume(full) ?? Fresh(full, run.Token);
            if (segments is null)
            {
                return;
            }

            lock (_lockobj)
            {
                foreach (var segment in segments)
                {
                    _downloadthreads[segment._index] = segment;
                }

                foreach (var segment in segments)
                {
                    segment.Start();
                }
            }

            if (segments.Count == 0)
            {
                AllEnded(run, full);
            }
        }
        catch (Exception e)
        {
            CloseFiles();
            Finish(run, e is OperationCanceledException && run.IsCancellationRequested ? ErrorOr("cancelled") : Message(e));
        }
    }

    /// <summary>The unfinished segments of a journal this transfer wrote before; null when there is none or it is damaged (then it is removed).</summary>
    private List<DownloadThread>? Resume(string full)
    {
        var (temp, cfg, tag) = Journals(full);
        if (!File.Exists(temp) || !File.Exists(cfg) || new FileInfo(temp).Length == 0 || new FileInfo(cfg).Length == 0)
        {
            return null;
        }

        var records = File.ReadAllBytes(cfg);
        var length = new FileInfo(temp).Length;
        var validator = File.Exists(tag) ? File.ReadAllText(tag) : "";
        var segments = new List<DownloadThread>();
        long done = 0;
        long previousEnd = 0;
        var sound = records.Length % 8 == 0 && validator.Length > 0;
        for (var i = 0; sound && i < records.Length / 8; i++)
        {
            var next = BinaryPrimitives.ReadInt32LittleEndian(records.AsSpan(8 * i));
            var end = BinaryPrimitives.ReadInt32LittleEndian(records.AsSpan(8 * i + 4));
            sound = next >= previousEnd && end >= next && end > previousEnd;
            done += next - previousEnd;
            if (next < end)
            {
                segments.Add(new DownloadThread(this, i, next, end, validator));
            }

            previousEnd = end;
        }

        if (!sound || previousEnd != length)
        {
            // Not a journal this transfer left: a zero-filled or cut one is never trusted.
            Debugger.LogWarning("FileDownloader: the journal " + cfg + " is damaged; the file is fetched afresh");
            return null;
        }

        _fs = File.OpenHandle(temp, FileMode.Open, FileAccess.ReadWrite, FileShare.Read);
        _cfg = File.OpenHandle(cfg, FileMode.Open, FileAccess.ReadWrite, FileShare.Read);
        Interlocked.Exchange(ref _totalSize, length);
        Interlocked.Exchange(ref _downloadSize, done);
        return segments;
    }

    /// <summary>Asks for the length, lays out the segments and writes the journals; null when the transfer has already ended.</summary>
    private List<DownloadThread>? Fresh(string full, CancellationToken cancel)
    {
        var (temp, cfg, tag) = Journals(full);
        long total;
        string validator;
        using (var response = SharedHttp.Get(_url, null, TIMEOUT, cancel))
        {
            response.EnsureSuccessStatusCode();
            total = response.Content.Headers.ContentLength ?? throw new IOException("the server did not announce the length of " + _url);
            validator = response.Headers.ETag?.ToString() ?? response.Content.Headers.LastModified?.ToString("R") ?? "";
        }

        if (total > int.MaxValue)
        {
            throw new IOException("the file " + _url + " is larger than 2 GiB");
        }

        Interlocked.Exchange(ref _totalSize, total);
        Interlocked.Exchange(ref _downloadSize, 0);
        var n = (int)Math.Min(Math.Max(1, MAX_THREAD), total / Math.Max(1, PACKAGE_SIZE) + 1);
        var part = total / n;
        var records = new byte[8 * n];
        var segments = new List<DownloadThread>();
        for (var i = 0; i < n; i++)
        {
            var start = i * part;
            var end = i == n - 1 ? total : start + part;
            BinaryPrimitives.WriteInt32LittleEndian(records.AsSpan(8 * i), (int)start);
            BinaryPrimitives.WriteInt32LittleEndian(records.AsSpan(8 * i + 4), (int)end);
            if (start < end)
            {
                segments.Add(new DownloadThread(this, i, (int)start, (int)end, null));
            }
        }

        lock (threadlock)
        {
            TryDelete(cfg);
            using (var data = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.Read))
            {
                data.SetLength(total);
            }

            File.WriteAllText(tag, validator);
            // The journal appears whole or not at all: a stop at any moment leaves none, or one that tiles the file.
            File.WriteAllBytes(cfg + ".new", records);
            File.Move(cfg + ".new", cfg, overwrite: true);
            _fs = File.OpenHandle(temp, FileMode.Open, FileAccess.ReadWrite, FileShare.Read);
            _cfg = File.OpenHandle(cfg, FileMode.Open, FileAccess.ReadWrite, FileShare.Read);
        }

        return segments;
    }

    private static (string Temp, string Cfg, string Tag) Journals(string full) => (full + ".temp", full + ".downloadcfg", full + ".downloadtag");

    private void OnThreadGetBuffer(int index, byte[] buffer, long pos, int size)
    {
        lock (_lockobj)
        {
            if (_fs is null || _cfg is null)
            {
                return;
            }

            RandomAccess.Write(_fs, buffer.AsSpan(0, size), pos);
            BinaryPrimitives.WriteInt32LittleEndian(_temp, (int)(pos + size));
            RandomAccess.Write(_cfg, _temp, 8L * index);
            Interlocked.Add(ref _downloadSize, size);
        }
    }

    private void OnThreadError(int index, string err, bool changed)
    {
        lock (_lockobj)
        {
            if (changed)
            {
                _changed = true;
                _run?.Cancel();
                return;
            }

            AddError(err);
            // One segment that failed ends the others: the journal keeps what they have.
            _run?.Cancel();
        }
    }

    private void OnThreadFinish(int index)
    {
        CancellationTokenSource? run;
        lock (_lockobj)
        {
            if (!_downloadthreads.Remove(index) || _downloadthreads.Count > 0)
            {
                return;
            }

            run = _run;
        }

        if (run is not null && OutsidePath.TryWritable(_savePath, "Download", out var full))
        {
            AllEnded(run, full);
        }
    }

    /// <summary>The last segment has ended: the file is placed, or fetched afresh when it changed on the server, or the journals stay.</summary>
    private void AllEnded(CancellationTokenSource run, string full)
    {
        CloseFiles();
        var (temp, cfg, tag) = Journals(full);
        try
        {
            bool changed;
            lock (_lockobj)
            {
                changed = _changed && _error.Length == 0;
                _changed = false;
            }

            if (changed)
            {
                Debugger.LogWarning("FileDownloader: " + _url + " changed on the server; it is fetched afresh");
                TryDelete(cfg);
                TryDelete(tag);
                TryDelete(temp);
                var fresh = CancellationTokenSource.CreateLinkedTokenSource(Owner);
                lock (_lockobj)
                {
                    if (!ReferenceEquals(_run, run))
                    {
                        fresh.Dispose();
                        return;
                    }

                    _run = fresh;
                }

                run.Dispose();
                StartThread(() => StartDownload(fresh), "FileDownloader");
                return;
            }

            if (_error.Length > 0 || Interlocked.Read(ref _downloadSize) != Interlocked.Read(ref _totalSize))
            {
                Finish(run, ErrorOr("the download ended before the whole file arrived"));
                return;
            }

            TryDelete(cfg);
            TryDelete(tag);
            if (File.Exists(full))
            {
                File.Delete(full);
            }

            if (_callback is { } callback)
            {
                var bytes = File.ReadAllBytes(temp);
                TryDelete(temp);
                // Scripts give this callback: it runs where they run.
                MainThreadQueue.Post(() =>
                {
                    var failure = "";
                    try
                    {
                        _parms[0] = bytes;
                        _parms[1] = _savePath;
                        callback(_parms);
                    }
                    catch (Exception e)
                    {
                        Debugger.LogException(e);
                        failure = Message(e);
                    }

                    Finish(run, failure);
                });
                return;
            }

            File.Move(temp, full);
            Finish(run, "");
        }
        catch (Exception e)
        {
            Finish(run, Message(e));
        }
    }

    private void CloseFiles()
    {
        lock (_lockobj)
        {
            _fs?.Dispose();
            _cfg?.Dispose();
            _fs = null;
            _cfg = null;
        }
    }

    private void Finish(CancellationTokenSource run, string failure)
    {
        lock (_lockobj)
        {
            if (!ReferenceEquals(_run, run))
            {
                run.Dispose();
                return;
            }

            _run = null;
            run.Dispose();
            if (failure.Length > 0 && _error.Length == 0)
            {
                _error = failure;
            }

            _finish = true;
        }

        OnFinished();
    }

    private void AddError(string err) => _error = _error.Length == 0 ? err : _error + "\n" + err;

    private string ErrorOr(string text)
    {
        lock (_lockobj)
        {
            return _error.Length > 0 ? _error : text;
        }
    }

    private static string Message(Exception e) => string.IsNullOrEmpty(e.Message) ? e.GetType().Name : e.Message;

    /// <summary>One segment's range request, on a thread of its own.</summary>
    public sealed class DownloadThread
    {
        internal readonly int _index;
        private readonly FileDownloader _owner;
        private readonly string? _validator;
        private readonly int _endpos;
        private int _curpos;

        internal DownloadThread(FileDownloader owner, int index, int startpos, int endpos, string? validator)
        {
            _owner = owner;
            _index = index;
            _curpos = startpos;
            _endpos = endpos;
            _validator = validator;
        }

        public void Start() => new Thread(Run) { IsBackground = true, Name = "FileDownloader segment " + _index }.Start();

        private void Run()
        {
            var token = _owner._run?.Token ?? new CancellationToken(true);
            try
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, _owner._url);
                request.Headers.Range = new RangeHeaderValue(_curpos, _endpos - 1);
                if (!string.IsNullOrEmpty(_validator))
                {
                    request.Headers.TryAddWithoutValidation("If-Range", _validator);
                }

                using var response = SharedHttp.Send(request, TIMEOUT, token);
                if (response.StatusCode == HttpStatusCode.OK && _validator is not null)
                {
                    _owner.OnThreadError(_index, "", changed: true);
                    return;
                }

                response.EnsureSuccessStatusCode();
                if (response.StatusCode != HttpStatusCode.PartialContent || response.Content.Headers.ContentRange is not { From: { } from } || from != _curpos)
                {
                    _owner.OnThreadError(_index, $"the server answered the range {_curpos}-{_endpos - 1} with {(int)response.StatusCode} {response.Content.Headers.ContentRange}", false);
                    return;
                }

                using var body = response.Content.ReadAsStream(token);
                using var reader = new TimedReader(body, READ_WRITE_TIMEOUT, token);
                var buffer = new byte[BlockSize];
                while (_curpos < _endpos)
                {
                    var n = reader.Read(buffer.AsMemory(0, Math.Min(BlockSize, _endpos - _curpos)));
                    if (n <= 0)
                    {
                        _owner.OnThreadError(_index, $"the body ended at {_curpos} before {_endpos}", false);
                        return;
                    }

                    _owner.OnThreadGetBuffer(_index, buffer, _curpos, n);
                    _curpos += n;
                }
            }
            catch (OperationCanceledException) when (token.IsCancellationRequested)
            {
                // Closed, or another segment failed: what arrived is in the journal.
            }
            catch (Exception e)
            {
                _owner.OnThreadError(_index, Message(e), false);
            }
            finally
            {
                _owner.OnThreadFinish(_index);
            }
        }
    }
}
