/*
 * Checks SmallDownloader, which fetches one byte range of an archive into a ".temp" beside the
 * save path and puts it in place once complete. The constructor serves a 300,000 byte archive; Run
 * starts a transfer and pumps frames until it finishes, with or without an error. Tests seed the
 * ".temp" or set a server fault first, then compare the saved bytes with the same slice of the
 * archive and look at the range headers sent.
 */
using Base;
using DevServer.Http;
using Shell.Tests.Resources;

namespace Shell.Tests.Update;

/// <summary>The ranged transfer of a file inside a server archive: only the asked range is taken, and an unfinished ".temp" is resumed.</summary>
[Collection(ResourcesCollection.Name)]
public sealed class RangeTransferTests : IDisposable
{
    private readonly TransferBed _bed = new();
    private readonly byte[] _archive = TransferBed.Bytes(300_000, 21);
    private readonly string _url;

    public RangeTransferTests()
    {
        _url = _bed.Serve("packs/archive.pak", _archive);
        // Set on the type rather than on a transfer, so it must be in place before Run creates
        // one. The stall case depends on a read giving up.
        SmallDownloader.READ_WRITE_TIMEOUT = 300;
    }

    public void Dispose() => _bed.Dispose();

    private string SavePath => Path.Combine(_bed.Target, "inner.bin");

    /// <summary>
    /// Returns for failed transfers too, so callers must look at error before relying on the saved
    /// file.
    /// </summary>
    private SmallDownloader Run(int start, int end)
    {
        Directory.CreateDirectory(_bed.Target);
        var transfer = new SmallDownloader();
        transfer.DownloadFile(_url, SavePath, start, end);
        _bed.RunUntil(() => transfer.finish, "the transfer's end");
        return transfer;
    }

    /// <summary>
    /// The end is exclusive: Slice(1000, 101_000) is 100,000 bytes.
    /// </summary>
    private byte[] Slice(int start, int end) => _archive[start..end];

    [Fact]
    public void The_file_is_the_archive_bytes_from_start_to_end()
    {
        var transfer = Run(1000, 101_000);

        Assert.Equal("", transfer.error);
        Assert.Equal(Slice(1000, 101_000), File.ReadAllBytes(SavePath));
        // The end is sent as given, although HTTP counts the last position as part of the range.
        // The saved file must still be exactly 100,000 bytes long, as checked above.
        Assert.Equal(["bytes=1000-101000"], _bed.Server.RangeHeaders("/packs/archive.pak"));
        Assert.False(File.Exists(SavePath + ".temp"));
    }

    [Fact]
    public void An_unfinished_temp_is_resumed_behind_its_last_byte()
    {
        Directory.CreateDirectory(_bed.Target);
        // 40,000 bytes are already there, so the next missing byte is 1000 + 40,000 = 41,000,
        // where the resumed request has to start.
        File.WriteAllBytes(SavePath + ".temp", Slice(1000, 41_000));
        var transfer = Run(1000, 101_000);

        Assert.Equal("", transfer.error);
        Assert.Equal(Slice(1000, 101_000), File.ReadAllBytes(SavePath));
        Assert.Equal(["bytes=41000-101000"], _bed.Server.RangeHeaders("/packs/archive.pak"));
    }

    public static TheoryData<string> Refusals => ["range-ignored", "416", "short", "stall"];

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_wrong_answer_fails_the_run_and_leaves_only_what_truly_came(string fault)
    {
        _bed.Server.SetFault("/packs/", fault switch
        {
            "range-ignored" => HttpFault.RangeIgnored,
            "416" => HttpFault.RangeNotSatisfiable,
            "short" => HttpFault.ShortBody(20_000),
            _ => HttpFault.Stall(20_000, TimeSpan.FromSeconds(3)),
        });
        var transfer = Run(1000, 101_000);

        Assert.NotEqual("", transfer.error);
        Assert.False(File.Exists(SavePath));
        // A missing ".temp" counts as zero bytes kept. Whatever was kept must be a true prefix of
        // the range, because the next run appends behind it without fetching it again; an error
        // page or the archive's head there would spoil the file.
        var kept = File.Exists(SavePath + ".temp") ? File.ReadAllBytes(SavePath + ".temp") : [];
        Assert.Equal(Slice(1000, 1000 + kept.Length), kept);

        // What came is resumed by the next run once the server answers properly.
        _bed.Server.ClearFaults();
        var again = Run(1000, 101_000);
        Assert.Equal("", again.error);
        Assert.Equal(Slice(1000, 101_000), File.ReadAllBytes(SavePath));
    }

    [Fact]
    public void A_temp_that_already_holds_the_whole_file_is_put_in_place_without_asking_past_the_archive()
    {
        Directory.CreateDirectory(_bed.Target);
        // The range ends at the archive's last byte, so resuming behind a full ".temp" would ask
        // from 300,000, which is past the end.
        File.WriteAllBytes(SavePath + ".temp", Slice(200_000, 300_000));
        var transfer = Run(200_000, 300_000);

        Assert.Equal("", transfer.error);
        Assert.Equal(Slice(200_000, 300_000), File.ReadAllBytes(SavePath));
        // The list has an entry, possibly null, for each request, so an empty list means the
        // server was not asked at all.
        Assert.Empty(_bed.Server.RangeHeaders("/packs/archive.pak"));
    }
}
