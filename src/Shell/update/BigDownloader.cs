using System.IO.Hashing;
using System.Net;
using System.Net.Http.Headers;
using Platform.Http;
using Shell.Resources;

namespace Base;

/// <summary>
/// One group of files that lie back to back in one server archive, fetched with a single range request and
/// split on the fly into its files. Each file is written to savePath + ".temp" and moved into place only when
/// its CRC-32 passes, so a failed or stopped group never leaves a partial file under the final name and never
/// spoils an older copy. The answer must be the range asked for (a 206 starting at its first byte); anything
/// else fails the group, and the task's per-file rerun fetches what is left.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The file and the cancellation live for one run; the range thread closes both when the run ends.")]
public class BigDownloader
{
    public static int TIMEOUT = 10000;

    public static int READ_WRITE_TIMEOUT = 30000;

    private const int BufferSize = 1048576;

    public int mIndex;

    private readonly object mLock = new();
    private readonly Action<int>? mOnSingleFinish;
    private readonly CancellationToken mOwner;
    private long mDownloadSize;
    private long mTotalSize;
    private int mCurmRetriesNum;
    private int mDownLoadIndex;
    private long mStartPos;
    private long mEndPos;
    private volatile bool mStart;
    private volatile bool mFinish;
    private volatile string mError = "";
    private Thread? mDownloadThread;
    private FileStream? mFileStream;
    private long mWritten;
    private CancellationTokenSource? mRun;
    private int mSlotHeld;

    public BigDownloader(Action<int>? onSingleFinish = null, CancellationToken owner = default)
    {
        mOnSingleFinish = onSingleFinish;
        mOwner = owner;
    }

    /// <summary>Per file of the group, its index in the task's list.</summary>
    public List<int> mDownloadIndexList { get; } = [];

    /// <summary>The files not yet completed, in archive order; the first is the one being written.</summary>
    public List<DownloadFile> mDownloadList { get; } = [];

    public string mUrl { get; set; } = "";

    public string? mUrl2 { get; set; }

    public bool finish => mFinish;

    public string error => mError;

    public float process => (float)(Interlocked.Read(ref mDownloadSize) / (double)Math.Max(1, mTotalSize));

    public bool start
    {
        get => mStart;
        set => mStart = value;
    }

    public long size => mTotalSize;

    public long downloadsize
    {
        get => Interlocked.Read(ref mDownloadSize);
        set => Interlocked.Exchange(ref mDownloadSize, value);
    }

    /// <summary>Tries made again after a failure.</summary>
    public int Retries => mCurmRetriesNum;

    /// <summary>Bytes written to the file under way, not yet a finished file.</summary>
    public long PendingBytes => Interlocked.Read(ref mWritten);

    /// <summary>Takes one of the <paramref name="limit"/> places counted in <paramref name="running"/>; false when all are taken.</summary>
    internal bool TryTakeSlot(ref int running, int limit)
    {
        while (true)
        {
            var seen = Volatile.Read(ref running);
            if (seen >= limit)
            {
                return false;
            }

            if (Interlocked.CompareExchange(ref running, seen + 1, seen) == seen)
            {
                Volatile.Write(ref mSlotHeld, 1);
                return true;
            }
        }
    }

    /// <summary>Gives back the place this group holds, once however often it is called.</summary>
    internal void ReleaseSlot(ref int running)
    {
        if (Interlocked.Exchange(ref mSlotHeld, 0) == 1)
        {
            Interlocked.Decrement(ref running);
        }
    }

    /// <summary>Starts the range request from the first file not yet completed to the last file's end.</summary>
    public void Start()
    {
        if (mDownloadList.Count == 0)
        {
            Debugger.LogError("mDownloadList.Count == 0");
            return;
        }

        Debugger.Log("BigDownloader Start: " + mIndex, true);
        mError = "";
        mFinish = false;
        mStart = true;
        Interlocked.Exchange(ref mDownloadSize, 0);
        mStartPos = mDownloadList[0].startpos;
        mEndPos = mDownloadList[^1].endpos;
        mTotalSize = mEndPos - mStartPos;
        var run = CancellationTokenSource.CreateLinkedTokenSource(mOwner);
        lock (mLock)
        {
            mRun = run;
        }

        var retryUrl = Downloader.retriesNum >= 1 && mCurmRetriesNum >= Downloader.retriesNum;
        var url = retryUrl && !string.IsNullOrEmpty(mUrl2) ? mUrl2 : mUrl;
        mDownloadThread = new Thread(() => StartDownload(url, run)) { IsBackground = true, Name = "BigDownloader " + mIndex };
        mDownloadThread.Start();
    }

    /// <summary>Marks the group for another try from its first file not yet completed.</summary>
    internal void Retry()
    {
        Close();
        mCurmRetriesNum++;
    }

    /// <summary>Ends a run under way and clears the started and finished flags.</summary>
    public void Close(bool byself = false)
    {
        lock (mLock)
        {
            try
            {
                mRun?.Cancel();
            }
            catch (ObjectDisposedException)
            {
                // The run has already ended.
            }
        }

        mStart = false;
        mFinish = false;
    }

    private void StartDownload(string url, CancellationTokenSource run)
    {
        try
        {
            Fetch(url, run.Token);
        }
        catch (OperationCanceledException) when (run.IsCancellationRequested)
        {
            mError = "cancelled";
        }
        catch (Exception e)
        {
            mError = string.IsNullOrEmpty(e.Message) ? e.GetType().Name : e.Message;
        }
        finally
        {
            ClosFileStream(keep: false);
            lock (mLock)
            {
                mRun = null;
            }

            run.Dispose();
            OnFinish();
        }
    }

    private void Fetch(string url, CancellationToken cancel)
    {
        var buffer = new byte[BufferSize];
        NewFileStream();
        // Both ends are inclusive: one byte more than the files is asked for and never read.
        using var response = SharedHttp.Get(url, new RangeHeaderValue(mStartPos, mEndPos), TIMEOUT, cancel);
        response.EnsureSuccessStatusCode();
        if (response.StatusCode != HttpStatusCode.PartialContent)
        {
            mError = $"the server answered the range {mStartPos}-{mEndPos} with {(int)response.StatusCode}, not with that range";
            return;
        }

        if (response.Content.Headers.ContentRange is not { HasRange: true, From: { } from } || from != mStartPos)
        {
            mError = $"the server answered the range {mStartPos}-{mEndPos} with the range {response.Content.Headers.ContentRange?.ToString() ?? "(none)"}";
            return;
        }

        if (response.Content.Headers.ContentLength != mEndPos + 1 - mStartPos)
        {
            Debugger.Log("ContentLength Wrong", true);
        }

        using var body = response.Content.ReadAsStream(cancel);
        using var reader = new TimedReader(body, READ_WRITE_TIMEOUT, cancel);
        var crc = new Crc32();
        while (mDownloadList.Count > 0 && mFileStream is not null)
        {
            var file = mDownloadList[0];
            int n;
            if (mStartPos < file.startpos)
            {
                // A gap between two files of the group: read and dropped.
                n = reader.Read(buffer.AsMemory(0, (int)Math.Min(BufferSize, file.startpos - mStartPos)));
            }
            else
            {
                var want = file.endpos - file.startpos - mWritten;
                n = reader.Read(buffer.AsMemory(0, (int)Math.Min(BufferSize, want)));
                if (n > 0)
                {
                    Interlocked.Add(ref mDownloadSize, n);
                    WriteFileStream(buffer, n, crc);
                }
            }

            if (n <= 0)
            {
                break;
            }

            mStartPos += n;
        }
    }

    /// <summary>Starts the ".temp" of the first file not yet completed.</summary>
    private void NewFileStream()
    {
        var file = mDownloadList[0];
        if (!OutsidePath.TryWritable(file.savePath, "Download", out var full))
        {
            throw new IOException("the path " + file.savePath + " leaves the data folder");
        }

        mFileStream = new FileStream(full + ".temp", FileMode.Create, FileAccess.Write, FileShare.Read, 1);
        Interlocked.Exchange(ref mWritten, 0);
    }

    private void WriteFileStream(byte[] buffer, int size, Crc32 crc)
    {
        var stream = mFileStream!;
        stream.Write(buffer, 0, size);
        crc.Append(buffer.AsSpan(0, size));
        var written = Interlocked.Add(ref mWritten, size);
        var file = mDownloadList[0];
        if (written < file.endpos - file.startpos)
        {
            return;
        }

        stream.Flush();
        var temp = stream.Name;
        ClosFileStream(keep: true);
        var arrived = crc.GetCurrentHashAsUInt32();
        crc.Reset();
        if (file.crc == 0 || file.crc != arrived)
        {
            mError = "CRC NOT MATCH: " + file.savePath;
            WebDownloaderBase.TryDelete(temp);
            return;
        }

        File.Move(temp, temp[..^".temp".Length], overwrite: true);
        Interlocked.Exchange(ref mWritten, 0);
        var index = mDownloadIndexList[mDownLoadIndex];
        mDownloadList.RemoveAt(0);
        mDownLoadIndex++;
        mOnSingleFinish?.Invoke(index);
        if (mDownloadList.Count > 0)
        {
            NewFileStream();
        }
    }

    /// <summary>Closes the file under way; one that was not completed (<paramref name="keep"/> false) is removed, the final name untouched.</summary>
    private void ClosFileStream(bool keep)
    {
        var stream = mFileStream;
        mFileStream = null;
        if (stream is null)
        {
            return;
        }

        var temp = stream.Name;
        stream.Dispose();
        if (!keep)
        {
            Interlocked.Exchange(ref mWritten, 0);
            WebDownloaderBase.TryDelete(temp);
        }
    }

    private void OnFinish()
    {
        if (mError.Length == 0 && mDownloadList.Count > 0)
        {
            mError = "Download progress error!";
        }

        if (mError.Length > 0)
        {
            Debugger.LogError($"BigDownloader {mIndex} fail! retry download file: {mUrl}, download pos: {mStartPos}-{mEndPos}, mCurmRetriesNum: {mCurmRetriesNum}, Error: {mError}");
        }
        else
        {
            Debugger.Log("BigDownload Finish: " + mIndex, true);
        }

        mFinish = true;
    }
}
