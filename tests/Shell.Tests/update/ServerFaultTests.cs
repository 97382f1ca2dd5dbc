/*
 * Downloads one file per row of Faults through a fresh TransferBed and checks that it arrives
 * whole or is reported failed. FaultOf turns the row's text into a server fault, which is set for
 * the /faulty/ path before the task starts. RunUntil then ticks frames until the task ends, so the
 * assertions read a settled result.
 */
using Base;
using DevServer.Http;
using Shell.Tests.Resources;

namespace Shell.Tests.Update;

/// <summary>Every fault the file server can put on the wire gives a complete, CRC-correct file or a file reported failed; never a partial file taken as complete.</summary>
[Collection(ResourcesCollection.Name)]
public sealed class ServerFaultTests : IDisposable
{
    private readonly TransferBed _bed = new();

    public ServerFaultTests()
    {
        // The bed field is built before this body runs and calls Downloader.ResetForTests, so the
        // static is set after that reset. The stall lasts ten minutes and RunUntil gives up after
        // 60 seconds, so the downloader has to time out first.
        WebDownloader.READ_WRITE_TIMEOUT = 300;
    }

    public void Dispose() => _bed.Dispose();

    public static TheoryData<string, bool, bool> Faults => new()
    {
        // fault, with a CRC-32 in the record, file arrives
        { "none", true, true },
        { "none", false, true },
        { "chunked", true, true },
        { "chunked", false, true },
        { "short", true, false },
        { "short", false, false },
        { "stall", true, false },
        { "stall", false, false },
        { "503x2", true, true },
        { "503x3", false, false },
        { "range-ignored", true, true },
        { "416", false, false },
    };

    private static HttpFault? FaultOf(string name) => name switch
    {
        "none" => null,
        "chunked" => HttpFault.Chunked,
        "short" => HttpFault.ShortBody(30_000),
        "stall" => HttpFault.Stall(20_000, TimeSpan.FromMinutes(10)),
        "503x2" => HttpFault.Unavailable(2),
        "503x3" => HttpFault.Unavailable(3),
        "range-ignored" => HttpFault.RangeIgnored,
        "416" => HttpFault.RangeNotSatisfiable,
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_whole_file_fetch_is_complete_or_reported_failed(string fault, bool withCrc, bool arrives)
    {
        var data = TransferBed.Bytes(100_000, 7);
        var url = _bed.Serve("faulty/data.bin", data);
        if (FaultOf(fault) is { } f)
        {
            _bed.Server.SetFault("/faulty/", f);
        }

        var file = _bed.File(url, "data.bin", data);
        if (!withCrc)
        {
            // TransferBed.File also records 0 when it has no expected bytes, so 0 marks a record
            // without a CRC.
            file.crc = 0;
        }

        var seen = new Completion();
        _bed.Track(seen.Start([file]));
        _bed.RunUntil(() => seen.Finished == 1, "the task's end");

        if (arrives)
        {
            Assert.Equal(data, File.ReadAllBytes(file.savePath));
            Assert.Same(file, Assert.Single(seen.Done));
        }
        else
        {
            Assert.False(File.Exists(file.savePath), "a partial file was put in place");
            Assert.Empty(seen.Done);
            Assert.True(_bed.Logged("download file : " + url + " fail!"));
            // A failing row ends after exactly three requests, which is why 503x2 still arrives on
            // the third and 503x3 does not.
            Assert.Equal(3, _bed.Server.RequestCount("/faulty/data.bin"));
        }

        Assert.False(File.Exists(file.savePath + ".temp"));
        // Progress ends at 1 for a failed file too, so it marks the task's end and not its
        // success.
        Assert.Equal(1f, seen.Progress[^1]);
    }
}
