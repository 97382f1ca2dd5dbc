/*
 * Checks how the downloader turns patch files packed in archives into range requests, and how it
 * falls back to one request per file. Each test builds archives with PackedArchive, sets faults on
 * the test server where needed, then calls Run, which starts the task and pumps the loop until the
 * finish callback has come. Results are read from the Completion, the files on disk, the log and
 * the server's request counts per path. The Downloader settings are static, so the constructor
 * sets the mode before each test and the collection keeps these tests from running beside others
 * that share it.
 */
using Base;
using DevServer.Http;
using Shell.Tests.Resources;

namespace Shell.Tests.Update;

/// <summary>Patch tasks with grouped range requests: one request per group, each file checked and placed, the rest fetched one by one.</summary>
[Collection(ResourcesCollection.Name)]
public sealed class GroupedModeTests : IDisposable
{
    private readonly TransferBed _bed = new();

    public GroupedModeTests()
    {
        // Type 1 selects the grouped mode under test. With a single download place, a group that
        // kept its place would block whatever is started next.
        Downloader.downloadType = 1;
        Downloader.maxDownloadCnt = 1;
    }

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// Waits for exactly one finish callback. The downloader takes entries out of the list it is
    /// given, so a test that needs the files afterwards must copy the list or its count before
    /// calling this.
    /// </summary>
    private Completion Run(List<DownloadFile> files)
    {
        var seen = new Completion();
        _bed.Track(Downloader.DownloadPatchFiles(files, seen.OnFinish, seen.OnProgress, seen.OnSingle, null));
        _bed.RunUntil(() => seen.Finished == 1, "the task's end");
        return seen;
    }

    /// <summary>
    /// Fallback requests are told apart by path: files fetched by themselves are served under
    /// /single/, archives are not. Zero therefore means that the groups did all the work.
    /// </summary>
    private int SingleRequests() => _bed.Server.RequestCounts().Where(p => p.Key.StartsWith("/single/", StringComparison.Ordinal)).Sum(p => p.Value);

    [Fact]
    public void Consecutive_files_of_one_archive_come_with_one_request()
    {
        // The 1000 unused bytes before file 3 are small enough to be read and thrown away, so all
        // four files still fit in one range.
        var archive = new PackedArchive(_bed, "a.pak").Add("1", 30_000).Add("2", 20_000).Add("3", 40_000, gap: 1000).Add("4", 5_000);
        var files = archive.Serve();
        var all = files.ToList();

        var seen = Run(files);

        Assert.Equal(1, _bed.Server.RequestCount(archive.Path));
        Assert.Equal(0, SingleRequests());
        Assert.Equal(4, seen.Done.Count);
        Assert.All(all, f => Assert.True(PackedArchive.Holds(f, archive.Data(Path.GetFileName(f.savePath)))));
        // Data is written beside the target under a .temp name first, and none of these may remain
        // once the files are placed.
        Assert.All(all, f => Assert.False(File.Exists(f.savePath + ".temp")));
        Assert.Equal(0, seen.OffMainThread);
        Assert.Equal(1f, seen.Progress[^1]);
    }

    public static TheoryData<string> Splits => ["gap", "two archives", "overlap"];

    [Theory]
    [MemberData(nameof(Splits))]
    public void A_large_gap_another_archive_or_an_overlap_starts_another_request(string split)
    {
        // The limit lies below the 5000-byte gap of the "gap" case, so only that gap is too wide
        // to be read through.
        Downloader.maxBreakSize = 4000;
        var first = new PackedArchive(_bed, "a.pak").Add("1", 10_000).Add("2", 10_000).Add("3", 10_000, gap: split == "gap" ? 5000 : 0);
        var files = first.Serve();
        // Files 1 and 2 touch and share a request in every case. File 3 needs a second one after a
        // gap or an overlap, while in the two-archive case it joins them and b.pak gets its own
        // request.
        var requests = new Dictionary<string, int> { [first.Path] = split == "two archives" ? 1 : 2 };
        if (split == "two archives")
        {
            var second = new PackedArchive(_bed, "b.pak").Add("4", 10_000);
            files.AddRange(second.Serve());
            requests[second.Path] = 1;
        }
        else if (split == "overlap")
        {
            // The third file starts inside the second.
            files[2].startpos -= 100;
            // Both ends move by 100, so the length stays 10,000 and only the position overlaps.
            files[2].endpos -= 100;
            // The shifted range holds other bytes, so the checksum must be taken again or the file
            // would fail its check instead of testing the overlap.
            files[2].crc = FileHelper.GetCrc(TransferBedSlice(first, files[2]));
        }

        // Taken before the run, because the list is empty afterwards.
        var count = files.Count;
        var seen = Run(files);

        Assert.Equal(requests, requests.ToDictionary(p => p.Key, p => _bed.Server.RequestCount(p.Key)));
        Assert.Equal(0, SingleRequests());
        Assert.Equal(count, seen.Done.Count);
        Assert.Empty(files);
    }

    /// <summary>
    /// Reads the expected bytes from the served archive itself. The range is half-open: endpos is
    /// the first byte after the file.
    /// </summary>
    private byte[] TransferBedSlice(PackedArchive archive, DownloadFile file) =>
        File.ReadAllBytes(Path.Combine(_bed.Served, "packs", archive.Name))[file.startpos..file.endpos];

    [Fact]
    public void A_file_outside_archives_between_two_packed_ones_is_fetched_by_itself_and_keeps_their_group()
    {
        var archive = new PackedArchive(_bed, "a.pak").Add("1", 10_000).Add("2", 10_000);
        var files = archive.Serve();
        var data = TransferBed.Bytes(3000, 8);
        // Index 1 puts the loose file between the two packed ones, so it would split their group
        // if only direct neighbours in the list were joined.
        files.Insert(1, _bed.File(_bed.Serve("single/loose.bin", data), "loose.bin", data));

        var seen = Run(files);

        Assert.Equal(1, _bed.Server.RequestCount(archive.Path));
        Assert.Equal(1, SingleRequests());
        Assert.Equal(3, seen.Done.Count);
        // The group accounts for the two downloaded files, and the loose one is what remains for
        // the single requests.
        Assert.True(_bed.Logged("Number of downloaded files: 2, Number of remaining files: 1"));
    }

    public static TheoryData<string> Refusals => ["range-ignored", "stall"];

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_server_that_ignores_ranges_or_stalls_fails_the_group_and_each_file_is_fetched_whole(string fault)
    {
        // 300 ms is far below the 5-second stall, so the stalled read times out instead of waiting
        // for the server to go on.
        BigDownloader.READ_WRITE_TIMEOUT = 300;
        var archive = new PackedArchive(_bed, "a.pak").Add("1", 10_000).Add("2", 10_000, gap: 10);
        var files = archive.Serve();
        var all = files.ToList();
        _bed.Server.SetFault(archive.Path, fault == "stall" ? HttpFault.Stall(15_000, TimeSpan.FromSeconds(5)) : HttpFault.RangeIgnored);

        var seen = Run(files);

        Assert.Equal(1, _bed.Server.RequestCount(archive.Path));
        // The stall comes after 15,000 bytes: file 1 (10,000) is complete and kept, file 2 starts
        // at 10,010 and is cut, so one file is left to fetch. When the range is ignored nothing
        // from the group is usable and both are fetched.
        Assert.Equal(fault == "stall" ? 1 : 2, SingleRequests());
        Assert.Equal(2, seen.Done.Count);
        Assert.All(all, f => Assert.True(PackedArchive.Holds(f, archive.Data(Path.GetFileName(f.savePath)))));
        Assert.True(_bed.Logged("bigfile download fail, Error: "));
        Assert.All(seen.Progress, p => Assert.InRange(p, 0f, 1f));
    }

    [Fact]
    public void A_failed_group_leaves_an_older_copy_in_place_and_no_partial_file()
    {
        var archive = new PackedArchive(_bed, "a.pak").Add("1", 10_000);
        var files = archive.Serve();
        var file = files[0];
        var older = TransferBed.Bytes(20_000, 77);
        File.WriteAllBytes(file.savePath, older);
        // The body ends after 4000 of 10,000 bytes, so the group fails. Both single addresses lead
        // to a missing file, so the fallback fails as well and nothing can replace the older copy.
        _bed.Server.SetFault(archive.Path, HttpFault.ShortBody(4000));
        file.url = file.url2 = _bed.Server.UrlOf("/single/missing.bin");

        var seen = Run(files);

        Assert.Empty(seen.Done);
        Assert.Equal(older, File.ReadAllBytes(file.savePath));
        Assert.False(File.Exists(file.savePath + ".temp"));
    }

    [Fact]
    public void A_group_is_tried_again_and_its_last_try_goes_to_the_second_url()
    {
        // Two retries make three tries in all: two at the archive's first address, then the last
        // at the mirror.
        Downloader.retriesNum = 2;
        var archive = new PackedArchive(_bed, "a.pak").Add("1", 10_000).Add("2", 10_000);
        var files = archive.Serve();
        var mirror = _bed.Serve("mirror/a.pak", File.ReadAllBytes(Path.Combine(_bed.Served, "packs", "a.pak")));
        files.ForEach(f => f.bigFileUrl2 = mirror);
        _bed.Server.SetFault(archive.Path, HttpFault.Unavailable(5));

        var seen = Run(files);

        Assert.Equal(2, _bed.Server.RequestCount(archive.Path));
        Assert.Equal(1, _bed.Server.RequestCount("/mirror/a.pak"));
        Assert.Equal(0, SingleRequests());
        Assert.Equal(2, seen.Done.Count);
    }

    [Fact]
    public void Disposing_a_running_task_gives_back_its_group_places()
    {
        var stalled = new PackedArchive(_bed, "s.pak").Add("1", 10_000);
        var stalledFiles = stalled.Serve();
        _bed.Server.SetFault(stalled.Path, HttpFault.Stall(100, TimeSpan.FromSeconds(30)));
        var first = _bed.Track(Downloader.DownloadPatchFiles(stalledFiles, _ => { }, null, null, null));
        // Waiting for the request makes sure the group really holds the only download place when
        // the task is disposed.
        _bed.RunUntil(() => _bed.Server.RequestCount(stalled.Path) == 1, "the stalled group's request");
        first.Dispose();
        // Disposing twice must be harmless. The next task can finish only if the place was given
        // back.
        first.Dispose();

        var archive = new PackedArchive(_bed, "a.pak").Add("2", 10_000);
        var seen = Run(archive.Serve());

        Assert.Equal(1, _bed.Server.RequestCount(archive.Path));
        Assert.Single(seen.Done);
    }

    [Fact]
    public void Files_already_present_need_no_request()
    {
        var archive = new PackedArchive(_bed, "a.pak").Add("1", 10_000).Add("2", 10_000);
        var files = archive.Serve();
        // The files hold the right bytes before the task starts, so they pass the check and are
        // still reported as done, one by one.
        files.ForEach(f => File.WriteAllBytes(f.savePath, archive.Data(Path.GetFileName(f.savePath))));

        var seen = Run(files);

        Assert.DoesNotContain(_bed.Server.RequestCounts(), p => p.Value > 0);
        Assert.Equal(2, seen.Done.Count);
    }
}
