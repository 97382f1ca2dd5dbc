/*
 * Runs download tasks against a local HTTP server and checks their order, retries, callbacks and
 * leftovers on disk. A test serves bytes through the bed, describes them as DownloadFile entries,
 * and starts a task through a Completion, which records what the callbacks report. RunUntil then
 * waits for the end, and the server's request counts show what was really fetched. Limits and
 * counters are static on Downloader, so a test sets them before starting its tasks. Faults on the
 * server are set by path prefix, which is why held, plain and other files live in separate
 * folders.
 */
using System.Text.RegularExpressions;
using Base;
using DevServer.Http;
using Shell.Resources;
using Shell.Tests.Resources;

namespace Shell.Tests.Update;

/// <summary>The task's queue, fast lane, shared urls, retries, pause, progress and end, on real HTTP.</summary>
[Collection(ResourcesCollection.Name)]
public sealed class DownloadTaskTests : IDisposable
{
    private readonly TransferBed _bed = new();

    public void Dispose() => _bed.Dispose();

    /// <summary>A file the server holds back mid-body for a long time: its task stays running.</summary>
    private DownloadFile Held(string name)
    {
        var data = TransferBed.Bytes(50_000, name.Length);
        var url = _bed.Serve("held/" + name, data);
        // The server stops after 10,000 of the 50,000 bytes for 20 seconds, so the task keeps its
        // slot until the test stops or disposes it. The fault covers the whole /held/ prefix until
        // ClearFaults.
        _bed.Server.SetFault("/held/", HttpFault.Stall(10_000, TimeSpan.FromSeconds(20)));
        return _bed.File(url, name, data);
    }

    private DownloadFile Plain(string name, int length = 20_000, int seed = 3)
    {
        // The same length and seed must give the same bytes again: the test of a present file
        // writes its copy to disk that way.
        var data = TransferBed.Bytes(length, seed);
        return _bed.File(_bed.Serve("plain/" + name, data), name, data);
    }

    [Fact]
    public void Above_the_task_limit_a_task_waits_and_starts_when_a_running_one_ends()
    {
        Downloader.downloaderTaskLimit = 1;
        var first = new Completion();
        var running = _bed.Track(first.Start([Held("a.bin")]));
        var second = new Completion();
        var waiting = _bed.Track(second.Start([Plain("b.bin"), Plain("c.bin", seed: 4)]));

        // The number after "Downloader:" is the task's, counted from 1, and the last one is its
        // number of files. The spelling is the downloader's own and must match.
        Assert.True(_bed.Logged("Downloader:2    Waite : 2"));
        // The counter is of running tasks, not files: the held task makes 1, and the two files of
        // the waiting task add nothing.
        Assert.Equal(1, Downloader.downloadingCnt);
        _bed.Frames(5);
        Assert.Empty(second.Progress);

        // Stopping calls the finish callback before it returns, hence the check with no frame in
        // between, and frees the slot for task 2. Dispose, by contrast, ends a task without that
        // callback.
        running.StopDownload();
        Assert.Equal(1, first.Finished);
        _bed.RunUntil(() => second.Finished == 1, "the waiting task's end");
        Assert.Equal(2, second.Done.Count);
        Assert.True(_bed.Logged("Downloader:2    Start : 2"));
        Assert.Equal(0, Downloader.downloadingCnt);
    }

    [Fact]
    public void Sound_files_and_patch_tasks_start_at_once_above_the_limit()
    {
        Downloader.downloaderTaskLimit = 1;
        _bed.Track(new Completion().Start([Held("a.bin")]));

        var sound = _bed.File(_bed.Serve("plain/Song.MP3", [1, 2, 3]), "song.mp3", [1, 2, 3]);
        var soundSeen = new Completion();
        // One sound file, here the second of two, is enough to start the whole task, and the
        // ordinary file beside it is fetched as well.
        _bed.Track(soundSeen.Start([Plain("x.bin"), sound]));
        var patchSeen = new Completion();
        _bed.Track(Downloader.DownloadPatchFiles([Plain("p.bin", seed: 9)], patchSeen.OnFinish, null, null, null));
        var ordinary = _bed.Track(new Completion().Start([Plain("o.bin", seed: 5)]));

        Assert.True(_bed.Logged("Downloader:2    Start : 2"));
        Assert.True(_bed.Logged("Downloader:3    Start : 1"));
        Assert.True(_bed.Logged("Downloader:4    Waite : 1"));
        _bed.RunUntil(() => soundSeen.Finished == 1 && patchSeen.Finished == 1, "both early tasks' ends");
        Assert.Equal(2, soundSeen.Done.Count);
        // The held task still runs, so the limit of 1 remains reached after both early tasks have
        // ended.
        Assert.False(ordinary.IsDone);
    }

    [Fact]
    public void A_url_another_task_is_fetching_is_parked_and_fetched_once()
    {
        var data = TransferBed.Bytes(200_000, 11);
        var url = _bed.Serve("slow/shared.bin", data);
        // A pause of 300 ms halfway through the 200,000 bytes keeps the url busy while the second
        // task starts and meets it.
        _bed.Server.SetFault("/slow/", HttpFault.Stall(100_000, TimeSpan.FromMilliseconds(300)));
        var first = new Completion();
        var second = new Completion();
        _bed.Track(first.Start([_bed.File(url, "shared.bin", data)]));
        // The url is repeated inside this task too: a single request must satisfy four entries in
        // two tasks, and the three here are each reported done.
        _bed.Track(second.Start([_bed.File(url, "shared.bin", data), _bed.File(url, "shared.bin", data), _bed.File(url, "shared.bin", data)]));

        _bed.RunUntil(() => first.Finished == 1 && second.Finished == 1, "both tasks' ends");
        Assert.Equal(1, _bed.Server.RequestCount("/slow/shared.bin"));
        Assert.Single(first.Done);
        Assert.Equal(3, second.Done.Count);
        Assert.Equal(data, File.ReadAllBytes(first.Done[0].savePath));
    }

    [Fact]
    public void A_parked_file_is_released_when_its_holder_fails_and_the_task_ends()
    {
        var url = _bed.Server.UrlOf("/missing/gone.bin");
        // Nothing is served at this path. The 200 ms delay holds back the failing answer so that
        // the second task finds the url taken.
        _bed.Server.SetFault("/missing/", HttpFault.Stall(0, TimeSpan.FromMilliseconds(200)));
        var first = new Completion();
        var second = new Completion();
        _bed.Track(first.Start([_bed.File(url, "gone.bin", [1])]));
        _bed.Track(second.Start([_bed.File(url, "gone.bin", [1])]));

        _bed.RunUntil(() => first.Finished == 1 && second.Finished == 1, "both tasks' ends");
        // Finished counts the end of a task, not its success: both tasks end although neither got
        // its file.
        Assert.Empty(first.Done);
        Assert.Empty(second.Done);
    }

    [Fact]
    public void A_failing_url_is_fetched_again_then_the_second_url_is_tried()
    {
        var data = TransferBed.Bytes(5_000, 2);
        var good = _bed.Serve("mirror/file.bin", data);
        var broken = _bed.Server.UrlOf("/origin/file.bin");
        var seen = new Completion();
        _bed.Track(seen.Start([_bed.File(broken, "file.bin", data, url2: good)]));

        _bed.RunUntil(() => seen.Finished == 1, "the task's end");
        // Three attempts in all: the first and one repeat on the origin, then one on the second
        // url. Only the last two are logged as retries, each with the url about to be used.
        Assert.Equal(2, _bed.Server.RequestCount("/origin/file.bin"));
        Assert.Equal(1, _bed.Server.RequestCount("/mirror/file.bin"));
        var retries = _bed.Resources.Lines.Where(l => l.Text.Contains("retry download file : ", StringComparison.Ordinal)).Select(l => l.Text).ToList();
        Assert.Equal(["Downloader:1    retry download file : " + broken, "Downloader:1    retry download file : " + good], retries);
        Assert.Single(seen.Done);
    }

    [Fact]
    public void A_crc_mismatch_is_fetched_three_times_and_the_wrong_bytes_are_removed()
    {
        var data = TransferBed.Bytes(5_000, 2);
        var file = _bed.File(_bed.Serve("plain/wrong.bin", data), "wrong.bin", data);
        // Flipping the lowest bit guarantees a crc that differs from that of the served bytes,
        // while the rest of the entry stays right.
        file.crc ^= 1;
        var seen = new Completion();
        _bed.Track(seen.Start([file]));

        _bed.RunUntil(() => seen.Finished == 1, "the task's end");
        // With no second url, both retries go to the same address, which makes three requests and
        // three mismatch lines.
        Assert.Equal(3, _bed.Server.RequestCount("/plain/wrong.bin"));
        Assert.Equal(3, _bed.Count("the downloaded file's crc not match!"));
        Assert.False(File.Exists(file.savePath));
        Assert.Empty(seen.Done);
    }

    [Fact]
    public void A_present_file_is_reported_without_a_fetch_and_progress_rises_to_exactly_1()
    {
        var present = Plain("present.bin", 40_000, 1);
        Directory.CreateDirectory(_bed.Target);
        // The same bytes that the entry describes, so the file on disk agrees with it and needs no
        // request.
        File.WriteAllBytes(present.savePath, TransferBed.Bytes(40_000, 1));
        List<DownloadFile> files = [present, .. Enumerable.Range(0, 12).Select(i => Plain("f" + i + ".bin", 30_000 + i, i + 10))];
        var seen = new Completion();
        _bed.Track(seen.Start(files));

        _bed.RunUntil(() => seen.Finished == 1, "the task's end");
        Assert.Equal(0, _bed.Server.RequestCount("/plain/present.bin"));
        Assert.Equal(files.Count, seen.Done.Count);
        // Files may finish in any order, so sets are compared; the equal counts above rule out a
        // file reported twice.
        Assert.Equal(files.ToHashSet(), seen.Done.ToHashSet());
        var progress = seen.Progress;
        Assert.Equal(1f, progress[^1]);
        // The count taken at the finish callback equals the final one, so no progress was reported
        // after the end.
        Assert.Equal(progress.Count, seen.ProgressBeforeFinish);
        // Pairs each value with its successor; equal neighbours are accepted, only a fall fails.
        Assert.All(progress.Zip(progress.Skip(1)), pair => Assert.True(pair.First <= pair.Second, $"progress went from {pair.First} to {pair.Second}"));
        Assert.Equal(0, seen.OffMainThread);
        var closing = _bed.Resources.Lines.Select(l => Regex.Match(l.Text, "Downloader:1    downloaders.Count : ([0-9]+)")).Where(m => m.Success).Select(m => m.Groups[1].Value);
        // The remaining count must be logged as 4, 3, 2, 1, 0, in this order and without repeats,
        // as the task's downloaders close.
        Assert.Equal(["4", "3", "2", "1", "0"], closing);
    }

    [Fact]
    public void A_list_of_zero_size_reports_0_then_1()
    {
        var files = new[] { Plain("z1.bin"), Plain("z2.bin", seed: 8) }.ToList();
        // Only the declared sizes become 0; the server still sends 20,000 bytes for each. A share
        // computed from a total of 0 could be NaN or infinite, which the last check excludes.
        files.ForEach(f => f.size = 0);
        var seen = new Completion();
        _bed.Track(seen.Start(files));

        _bed.RunUntil(() => seen.Finished == 1, "the task's end");
        Assert.Equal(0f, seen.Progress[0]);
        Assert.Equal(1f, seen.Progress[^1]);
        Assert.All(seen.Progress, p => Assert.True(float.IsFinite(p)));
    }

    [Fact]
    public void While_paused_nothing_is_reported_or_taken_up_and_resuming_goes_on()
    {
        var seen = new Completion();
        var task = _bed.Track(seen.Start([Plain("p1.bin"), Plain("p2.bin", seed: 6)]));
        task.PauseDownload(true);
        Assert.True(_bed.Logged("Downloader:1    PauseDownload : True"));
        // Taken after pausing, since the start itself may already have reported progress.
        var reported = seen.Progress.Count;
        // Real time for transfers under way to get on, followed by frames that would deliver
        // anything the pause failed to hold back.
        Thread.Sleep(300);
        _bed.Frames(20);

        Assert.Equal(reported, seen.Progress.Count);
        Assert.Empty(seen.Done);
        Assert.False(task.IsDone);
        task.PauseDownload(false);
        _bed.RunUntil(() => seen.Finished == 1, "the task's end after resuming");
        Assert.Equal(2, seen.Done.Count);
    }

    [Fact]
    public void A_worker_that_fails_outside_a_transfer_still_ends_its_task()
    {
        var seen = new Completion();
        // The null url makes the worker fail before any request. The finish callback must come all
        // the same, or whoever waits for the task would wait for ever.
        _bed.Track(seen.Start([new DownloadFile(null!, null, Path.Combine(_bed.Target, "nourl.bin"), 1, 0, false)]));

        _bed.RunUntil(() => seen.Finished == 1, "the task's end");
        Assert.True(_bed.Resources.LoggedError("Downloader:1    DownloadFiles"));
    }

    [Fact]
    public void A_task_limit_of_0_transfers_still_runs_one()
    {
        // Taken literally, 0 would leave no worker to fetch anything and the task would never end.
        Downloader.maxDownloadCnt = 0;
        var seen = new Completion();
        _bed.Track(seen.Start([Plain("one.bin"), Plain("two.bin", seed: 9)]));

        _bed.RunUntil(() => seen.Finished == 1, "the task's end");
        Assert.Equal(2, seen.Done.Count);
    }

    [Fact]
    public void A_save_path_outside_the_data_folder_is_refused_without_a_request()
    {
        var data = TransferBed.Bytes(100, 1);
        var url = _bed.Serve("plain/escape.bin", data);
        var outside = Path.Combine(_bed.Resources.Root, "escape.bin");
        var seen = new Completion();
        // The first path is plainly outside the folder. The second begins with the target folder
        // and leaves it only once the ".." parts are resolved, so comparing the start of the raw
        // text would not catch it.
        _bed.Track(seen.Start([new DownloadFile(url, null, outside, 1, FileHelper.GetCrc(data), false), new DownloadFile(url, null, _bed.Target + "/../../escape2.bin", 1, 0, false)]));

        _bed.RunUntil(() => seen.Finished == 1, "the task's end");
        Assert.False(File.Exists(outside));
        Assert.False(File.Exists(Path.Combine(_bed.Resources.Root, "escape2.bin")));
        Assert.Equal(0, _bed.Server.RequestCount("/plain/escape.bin"));
        Assert.True(_bed.Logged("path refused, it leaves the data folder: " + outside));
        Assert.Empty(seen.Done);
    }

    [Fact]
    public void An_lzma_container_is_decoded_on_arrival_and_a_broken_one_leaves_nothing()
    {
        var data = TransferBed.Bytes(60_000, 4);
        var good = _bed.File(_bed.Serve("lzma/good.lz", LzmaHelper.CompressBuffer(data)), "good.bin", data, uncompress: true);
        var broken = _bed.File(_bed.Serve("lzma/broken.lz", [0x10, 0, 0, 0, 0xFF, 0, 0, 0x40, 0, 1, 2, 3]), "broken.bin", null, uncompress: true);
        var seen = new Completion();
        _bed.Track(seen.Start([good, broken]));

        _bed.RunUntil(() => seen.Finished == 1, "the task's end");
        Assert.Equal(data, File.ReadAllBytes(good.savePath));
        Assert.Same(good, Assert.Single(seen.Done));
        Assert.False(File.Exists(broken.savePath));
        // Decoding uses a ".unpack" file beside the save path, and a failure must remove that as
        // well as the target.
        Assert.False(File.Exists(broken.savePath + ".unpack"));
        Assert.True(_bed.Logged("DecompressFile file : " + broken.savePath + " fail!"));
    }

    [Fact]
    public void Dispose_in_the_middle_frees_the_url_leaves_no_file_and_calls_back_no_more()
    {
        var held = Held("mid.bin");
        var seen = new Completion();
        var task = _bed.Track(seen.Start([held]));
        // Both conditions are needed: the request has arrived and the ".temp" file exists, so
        // Dispose interrupts a transfer that is already writing.
        _bed.RunUntil(() => _bed.Server.RequestCount("/held/mid.bin") == 1 && File.Exists(held.savePath + ".temp"), "the transfer under way");
        var reported = seen.Progress.Count;

        task.Dispose();
        // A second Dispose must change nothing; giving the slot back twice would take the counter
        // below 0.
        task.Dispose();
        Assert.Equal(0, Downloader.downloadingCnt);
        // The cancelled transfer removes its temporary file some time after Dispose returns, so
        // this is waited for rather than asserted.
        _bed.RunUntil(() => !File.Exists(held.savePath + ".temp"), "the cancelled transfer's clean-up");
        _bed.Frames(10);
        Assert.Equal(reported, seen.Progress.Count);
        Assert.Equal(0, seen.Finished);
        Assert.False(File.Exists(held.savePath));

        _bed.Server.ClearFaults();
        var again = new Completion();
        // Held does not hand out its bytes, so the expected content is read back from the served
        // folder. The fault is cleared first, or this transfer would stall too.
        _bed.Track(again.Start([_bed.File(held.url, "mid.bin", File.ReadAllBytes(Path.Combine(_bed.Served, "held", "mid.bin")))]));
        _bed.RunUntil(() => again.Finished == 1, "a later task for the same url");
        Assert.Single(again.Done);
        // One request from the cancelled task and one from this one: the url was free again, not
        // still reserved by the disposed task.
        Assert.Equal(2, _bed.Server.RequestCount("/held/mid.bin"));
    }

    [Fact]
    public void A_waiting_task_that_is_disposed_or_cleared_never_starts()
    {
        Downloader.downloaderTaskLimit = 1;
        var disposed = new Completion();
        var running = _bed.Track(new Completion().Start([Held("r.bin")]));
        _bed.Track(disposed.Start([Plain("d.bin")])).Dispose();
        // Freeing the only slot is the moment a waiting task would start, so a counter of 0 right
        // afterwards shows that the disposed one was passed over.
        running.Dispose();
        Assert.Equal(0, Downloader.downloadingCnt);

        var cleared = new Completion();
        running = _bed.Track(new Completion().Start([Held("s.bin")]));
        _bed.Track(cleared.Start([Plain("c.bin", seed: 2)]));
        // Clearing drops the waiting task but not the running one, which still has to be disposed
        // to give back its slot.
        Downloader.ClearDownloadingTask();
        running.Dispose();
        Assert.Equal(0, Downloader.downloadingCnt);

        _bed.Frames(10);
        Assert.Equal(0, disposed.Finished + cleared.Finished);
        Assert.Empty(disposed.Progress.Concat(cleared.Progress));
    }

    [Fact]
    public void An_empty_list_ends_at_once_with_the_arguments_and_uses_no_task_number()
    {
        object?[] args = ["x"];
        object? got = null;
        // The callback runs inside the call, with the caller's own argument array, and null is
        // returned because there is no task to control.
        Assert.Null(Downloader.DownloadFiles([], a => got = a, null, null, args));
        Assert.Same(args, got);
        _bed.Track(new Completion().Start([Plain("n.bin")]));
        // The first task with files is still number 1, so the empty list did not use one up.
        Assert.True(_bed.Logged("Downloader:1    Start : 1"));
    }

    [Fact]
    public void In_the_packed_mode_files_outside_archives_are_fetched_one_by_one_from_their_urls()
    {
        Downloader.downloadType = 3;
        var seen = new Completion();
        _bed.Track(seen.Start([Plain("m.bin")]));

        _bed.RunUntil(() => seen.Finished == 1, "the task's end");
        Assert.Single(seen.Done);
        Assert.Equal(1, _bed.Server.RequestCount("/plain/m.bin"));
        // One request without a Range header: the file was asked for whole and not as a slice of
        // something larger.
        Assert.Null(Assert.Single(_bed.Server.RangeHeaders("/plain/m.bin")));
    }
}
