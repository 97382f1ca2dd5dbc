/*
 * Runs whole download tasks whose list mixes files packed in a server archive with files served
 * alone. Run starts a task through Completion, which gathers finished files and progress, and
 * pumps frames until the task reports its end. The tests then compare the server's request log
 * with the files on disk: which ranges were asked for, how many tries were made, and what was
 * saved.
 */
using Base;
using DevServer.Http;
using Shell.Tests.Resources;

namespace Shell.Tests.Update;

/// <summary>Ordinary tasks with packed files: each packed file is its own range of its archive; the others follow one by one.</summary>
[Collection(ResourcesCollection.Name)]
public sealed class PackedModeTests : IDisposable
{
    private readonly TransferBed _bed = new();

    /// <summary>
    /// The field initializer has already built the bed when this runs, so the mode is set on top of
    /// the bed's own setup and before any task starts.
    /// </summary>
    public PackedModeTests() => Downloader.downloadType = 2;

    public void Dispose() => _bed.Dispose();

    private Completion Run(List<DownloadFile> files)
    {
        var seen = new Completion();
        _bed.Track(seen.Start(files));
        _bed.RunUntil(() => seen.Finished == 1, "the task's end");
        return seen;
    }

    [Fact]
    public void Each_packed_file_is_one_range_request_and_unpacked_files_are_fetched_after_them()
    {
        var archive = new PackedArchive(_bed, "a.pak").Add("1", 30_000).Add("2", 20_000, gap: 500).Add("3", 10_000);
        var files = archive.Serve();
        // The task removes packed files from the list it is given, as the last check on files
        // shows, so the expected ranges need their own copy.
        var all = files.ToList();
        var loose = TransferBed.Bytes(4000, 5);
        var looseFile = _bed.File(_bed.Serve("loose/l.bin", loose), "l.bin", loose);
        // Placed between packed files so that the list order alone would not put it last.
        files.Insert(1, looseFile);

        var seen = Run(files);

        var ranges = _bed.Server.RangeHeaders(archive.Path);
        // The header carries startpos and endpos as they stand: 0-30000, then 30500-50500 after
        // the 500 byte gap, then 50500-60500. Both sides are sorted because arrival order is not
        // part of the rule.
        Assert.Equal(all.Select(f => $"bytes={f.startpos}-{f.endpos}").Order(), ranges.Order());
        Assert.Equal(0, _bed.Server.RequestCounts().Where(p => p.Key.StartsWith("/single/", StringComparison.Ordinal)).Sum(p => p.Value));
        Assert.Equal(1, _bed.Server.RequestCount("/loose/l.bin"));
        Assert.Equal(4, seen.Done.Count);
        Assert.All(all, f => Assert.True(PackedArchive.Holds(f, archive.Data(Path.GetFileName(f.savePath)))));
        Assert.Equal(loose, File.ReadAllBytes(looseFile.savePath));
        Assert.Equal([looseFile], files);
        Assert.Equal(0, seen.OffMainThread);
    }

    [Fact]
    public void A_server_that_ignores_ranges_fails_the_file_without_writing_the_whole_archive()
    {
        var archive = new PackedArchive(_bed, "a.pak").Add("1", 10_000, gap: 300).Add("2", 5_000);
        var files = archive.Serve();
        // This file starts at byte 300, behind the filler, so the head of a whole-archive answer
        // would not be its content.
        var file = files[0];
        _bed.Server.SetFault(archive.Path, HttpFault.RangeIgnored);

        var seen = Run([file]);

        // Serve gives the archive's address as first and second url alike, so all three tries are
        // counted on one path.
        Assert.Equal(3, _bed.Server.RequestCount(archive.Path));
        Assert.Empty(seen.Done);
        Assert.False(File.Exists(file.savePath));
        // Progress still ends at 1 when the file failed; success has to be read from Done.
        Assert.Equal(1f, seen.Progress[^1]);
        Assert.Equal(1, _bed.Count("download file : " + file.url + " fail!"));
    }

    [Fact]
    public void Without_a_second_archive_url_the_last_try_asks_the_first_again()
    {
        var archive = new PackedArchive(_bed, "a.pak").Add("1", 10_000);
        var files = archive.Serve(secondUrl: false);
        // Two refusals use up the first two tries, and the third, with no second url to turn to,
        // succeeds at the first address.
        _bed.Server.SetFault(archive.Path, HttpFault.Unavailable(2));

        var seen = Run(files);

        Assert.Equal(3, _bed.Server.RequestCount(archive.Path));
        Assert.Single(seen.Done);
        Assert.True(PackedArchive.Holds(files[0], archive.Data("1")));
    }
}
