/*
 * Checks FileDownloader, which fills a pre-sized ".temp" through parallel range requests and notes
 * progress in a ".downloadcfg" journal beside it. Run does a whole transfer to its end, while
 * StopHalfway closes one midway and returns the journal's records. Resume tests call StopHalfway
 * first, alter the served file or the journal if needed, and then call Run on the same save path.
 * The request log shows what was fetched again.
 */
using System.Buffers.Binary;
using Base;
using DevServer.Http;
using Shell.Tests.Resources;

namespace Shell.Tests.Update;

/// <summary>The segmented download: parallel ranges into a pre-sized ".temp", a journal that resumes a stopped run, and a changed file fetched afresh.</summary>
[Collection(ResourcesCollection.Name)]
public sealed class SegmentedDownloadTests : IDisposable
{
    private readonly TransferBed _bed = new();

    public void Dispose() => _bed.Dispose();

    private string SavePath => Path.Combine(_bed.Target, "big.bin");

    /// <summary>
    /// Finishing does not mean success; the caller checks error. The folder is created first, as
    /// the bed's target need not exist yet.
    /// </summary>
    private FileDownloader Run(string url, FileDownloader? transfer = null)
    {
        Directory.CreateDirectory(_bed.Target);
        transfer ??= new FileDownloader();
        transfer.DownloadFile(url, SavePath);
        _bed.RunUntil(() => transfer.finish, "the transfer's end");
        return transfer;
    }

    /// <summary>
    /// Requests without a Range header are logged as null and are left out here, so a plain request
    /// for the file's size does not count as a segment.
    /// </summary>
    private int Ranged(string path) => _bed.Server.RangeHeaders(path).Count(r => r is not null);

    /// <summary>
    /// The counts fit length / 1048576 + 1, capped at five: 700,000 gives 1, exactly 4 MiB gives 5,
    /// and 6 MiB + 3 would give 7 but stays at 5.
    /// </summary>
    public static TheoryData<int, int> Sizes => new() { { 700_000, 1 }, { 4 * 1048576, 5 }, { 6 * 1048576 + 3, 5 } };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void A_file_is_fetched_in_segments_of_a_mebibyte_up_to_five(int length, int segments)
    {
        var data = TransferBed.Bytes(length, length);
        var url = _bed.Serve("big/f.bin", data);

        var transfer = Run(url);

        Assert.Equal("", transfer.error);
        Assert.Equal(data, File.ReadAllBytes(SavePath));
        Assert.Equal(segments, Ranged("/big/f.bin"));
        // Journal and ".temp" must both be gone after success, or a later run to the same path
        // would find them and try to resume.
        Assert.False(File.Exists(SavePath + ".downloadcfg"));
        Assert.False(File.Exists(SavePath + ".temp"));
    }

    [Fact]
    public void An_empty_file_needs_no_range_request()
    {
        var url = _bed.Serve("big/empty.bin", []);

        var transfer = Run(url);

        Assert.Equal("", transfer.error);
        Assert.Empty(File.ReadAllBytes(SavePath));
        Assert.Equal(0, Ranged("/big/empty.bin"));
    }

    /// <summary>Closes a run once part of the file is in, and gives the journal's records then.</summary>
    private (int Next, int End)[] StopHalfway(string url, int length)
    {
        // The stall holds the answers open after part of the body, so the transfer cannot complete
        // before Close is called.
        _bed.Server.SetFault("/big/", HttpFault.Stall(300_000, TimeSpan.FromSeconds(20)));
        Directory.CreateDirectory(_bed.Target);
        var transfer = new FileDownloader();
        transfer.DownloadFile(url, SavePath);
        _bed.RunUntil(() => transfer.process > 0.05f, "part of the file");
        transfer.Close();
        // Close only asks for the stop. The journal and the ".temp" are read after finish, when
        // the transfer has ended.
        _bed.RunUntil(() => transfer.finish, "the closed transfer's end");
        Assert.NotEqual("", transfer.error);
        Assert.False(File.Exists(SavePath));
        _bed.Server.ClearFaults();
        // Cleared so that the request log afterwards holds just what the resuming run asks for.
        _bed.Server.ClearRequests();
        var records = File.ReadAllBytes(SavePath + ".downloadcfg");
        // The ".temp" has its full length from the start, so its size says nothing about progress;
        // that is known from the journal alone.
        Assert.Equal(length, new FileInfo(SavePath + ".temp").Length);
        // A record is 8 bytes: two little-endian 32-bit integers, the next position to fetch and
        // the segment's exclusive end.
        return [.. Enumerable.Range(0, records.Length / 8).Select(i => (BinaryPrimitives.ReadInt32LittleEndian(records.AsSpan(8 * i)), BinaryPrimitives.ReadInt32LittleEndian(records.AsSpan(8 * i + 4))))];
    }

    [Fact]
    public void A_closed_run_reports_an_error_and_the_next_run_asks_only_for_what_is_missing()
    {
        var data = TransferBed.Bytes(5 * 1048576, 4);
        var url = _bed.Serve("big/f.bin", data);
        var records = StopHalfway(url, data.Length);

        var transfer = Run(url);

        Assert.Equal("", transfer.error);
        Assert.Equal(data, File.ReadAllBytes(SavePath));
        // A record whose Next has reached End is complete and must cause no request. End is
        // exclusive while the header's last position is inclusive, so a record (100, 200) asks for
        // bytes=100-199.
        var missing = records.Where(r => r.Next < r.End).Select(r => (string?)$"bytes={r.Next}-{r.End - 1}").Order().ToList();
        Assert.Equal(missing, _bed.Server.RangeHeaders("/big/f.bin").Order().ToList());
    }

    [Fact]
    public void A_file_changed_on_the_server_between_runs_is_fetched_afresh()
    {
        var data = TransferBed.Bytes(3 * 1048576, 4);
        var url = _bed.Serve("big/f.bin", data);
        StopHalfway(url, data.Length);
        // Ten bytes longer and made from another seed, so keeping any of the old segments would
        // show in the comparison.
        var changed = TransferBed.Bytes(3 * 1048576 + 10, 9);
        File.WriteAllBytes(Path.Combine(_bed.Served, "big", "f.bin"), changed);
        // The first version was written moments ago; a time one minute ahead makes sure the
        // modification time differs.
        File.SetLastWriteTimeUtc(Path.Combine(_bed.Served, "big", "f.bin"), DateTime.UtcNow.AddMinutes(1));

        var transfer = Run(url);

        Assert.Equal("", transfer.error);
        Assert.Equal(changed, File.ReadAllBytes(SavePath));
    }

    public static TheoryData<string> Damages => ["zeros", "short"];

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_journal_is_not_trusted(string damage)
    {
        var data = TransferBed.Bytes(2 * 1048576, 6);
        var url = _bed.Serve("big/f.bin", data);
        StopHalfway(url, data.Length);
        var cfg = SavePath + ".downloadcfg";
        // The zeroed journal keeps its length, so size alone cannot give it away; the short one
        // keeps a single whole record and loses the others.
        File.WriteAllBytes(cfg, damage == "zeros" ? new byte[new FileInfo(cfg).Length] : File.ReadAllBytes(cfg)[..8]);

        var transfer = Run(url);

        Assert.Equal("", transfer.error);
        Assert.Equal(data, File.ReadAllBytes(SavePath));
    }

    [Fact]
    public void The_bytes_callback_runs_on_the_main_thread()
    {
        var data = TransferBed.Bytes(100_000, 2);
        var url = _bed.Serve("big/f.bin", data);
        // RunUntil pumps the loop on the test's own thread, which therefore acts as the main
        // thread here.
        var main = Environment.CurrentManagedThreadId;
        int? thread = null;
        byte[]? got = null;
        Directory.CreateDirectory(_bed.Target);
        var transfer = new FileDownloader();
        transfer.DownloadData(url, SavePath, p =>
        {
            thread = Environment.CurrentManagedThreadId;
            // The callback receives an object array whose first item holds the file's bytes.
            got = (byte[])((object?[])p!)[0]!;
        });
        _bed.RunUntil(() => transfer.finish, "the transfer's end");

        Assert.Equal(main, thread);
        Assert.Equal(data, got);
        Assert.False(File.Exists(SavePath + ".temp"));
    }

    [Fact]
    public void A_save_path_outside_the_data_folder_is_refused()
    {
        var url = _bed.Serve("big/f.bin", [1, 2, 3]);
        var transfer = new FileDownloader();
        transfer.DownloadFile(url, Path.Combine(Path.GetTempPath(), "outside-" + Guid.NewGuid() + ".bin"));
        _bed.RunUntil(() => transfer.finish, "the transfer's end");

        Assert.NotEqual("", transfer.error);
        // The path is turned down before any request goes out, so a refused transfer costs no
        // traffic.
        Assert.Equal(0, _bed.Server.RequestCount("/big/f.bin"));
    }
}
