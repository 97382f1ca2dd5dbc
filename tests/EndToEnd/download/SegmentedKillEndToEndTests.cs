/*
 * Proves that a segmented download survives a sudden kill by comparing the journal left on disk
 * with the ranges the next client requests. Pack installs a Lua driver that starts the transfer
 * and quits when it finishes. The test slows the server, waits until Progress shows enough bytes,
 * kills the client and reads the journal. A second client then runs over the same data folder at
 * full speed, and both the file's bytes and its range requests are checked.
 */
using System.Buffers.Binary;
using DevServer.Http;
using EndToEnd.Launch;
using Packer.Packing;

namespace EndToEnd.Download;

/// <summary>
/// A client fetching one large file in segments is killed (SIGKILL) in the middle; the next client resumes from
/// the journal and asks only for the ranges that are still missing.
/// </summary>
public sealed class SegmentedKillEndToEndTests : IDisposable
{
    private const string Module = "Lua.Test.SegmentedDriver";

    private readonly DemoContent _demo = new();

    public void Dispose() => _demo.Dispose();

    /// <summary>
    /// Must name the same file as the driver's Lua path; the journal lies beside it with
    /// .downloadcfg added.
    /// </summary>
    private string SavePath => Path.Combine(_demo.DataFolder, "big.bin");

    private void Pack(string url)
    {
        _demo.With("data/Server.bytes", $"host = 127.0.0.1\ntcp_port = 1\nudp_port = 1\ndriver = {Module}\n");
        // With two dollar signs, double braces insert the C# value and single braces stay Lua
        // tables.
        _demo.With("lua/Test/SegmentedDriver.lua", $$"""
            local Driver = {}
            local transfer

            function Driver.Start(chatDemo) end

            function Driver.Update()
                if transfer == nil then
                    transfer = Base.FileDownloader()
                    transfer:DownloadFile('{{url}}', Engine.Application.PersistentDataPath .. '/big.bin', 0, 0)
                elseif transfer.finish then
                    Debugger.Log('driver: segmented download ended: [' .. transfer.error .. ']', true)
                    Engine.Application.Quit()
                end
            end

            return Driver
            """);
        new ContentPacker().Pack(new PackOptions { ContentFolder = _demo.Content, OutputFolder = _demo.Output });
    }

    /// <summary>
    /// Each record is 8 bytes: two little-endian integers, the next byte to fetch and the exclusive
    /// end of the segment.
    /// </summary>
    private (int Next, int End)[] Journal()
    {
        var records = File.ReadAllBytes(SavePath + ".downloadcfg");
        return [.. Enumerable.Range(0, records.Length / 8).Select(i => (BinaryPrimitives.ReadInt32LittleEndian(records.AsSpan(8 * i)), BinaryPrimitives.ReadInt32LittleEndian(records.AsSpan(8 * i + 4))))];
    }

    [Fact]
    public void A_killed_client_s_download_resumes_with_only_the_missing_ranges()
    {
        var served = Path.Combine(_demo.Root, "served");
        Directory.CreateDirectory(served);
        var data = new byte[6 * 1048576];
        // The fixed seed repeats the data on each run, and random bytes make a misplaced segment
        // show in the comparison.
        new Random(3).NextBytes(data);
        File.WriteAllBytes(Path.Combine(served, "big.bin"), data);
        using var server = HttpFileServer.Start(served);
        server.SetFault("/big.bin", HttpFault.Paced(400_000));
        Pack(server.UrlOf("/big.bin"));

        using (var client = ClientProcess.Start(_demo.HeadlessRun(100_000)))
        {
            try
            {
                var deadline = DateTime.UtcNow.AddSeconds(60);
                // The existence check comes first because Progress reads the journal file.
                while (!File.Exists(SavePath + ".downloadcfg") || Progress() < 1_000_000)
                {
                    Assert.True(DateTime.UtcNow < deadline, "the first client never got far");
                    Assert.False(client.HasExited, "the first client ended early: " + (File.Exists(_demo.LogFile) ? File.ReadAllText(_demo.LogFile) : ""));
                    Thread.Sleep(50);
                }
            }
            finally
            {
                // SIGKILL: the client gets no chance to tidy up.
                client.Kill();
                // The journal is read next, so the process must be gone before it is opened.
                client.WaitForExit();
            }
        }

        var left = Journal();
        Assert.Contains(left, r => r.Next < r.End);
        server.ClearFaults();
        // Drops the first client's requests, so the ranges compared below belong to the second
        // one.
        server.ClearRequests();

        var result = ClientProcess.Run(_demo.HeadlessRun(100_000));

        var log = File.ReadAllText(_demo.LogFile);
        Assert.True(result.ExitCode == 0, result.Output + result.Error + log);
        Assert.Contains("driver: segmented download ended: []", log, StringComparison.Ordinal);
        Assert.Equal(data, File.ReadAllBytes(SavePath));
        // HTTP ranges include their last byte: a record of 1000 and 2000 gives bytes=1000-1999.
        // Finished segments, where Next equals End, expect no request. Both lists are sorted
        // because segments may be requested in any order.
        var missing = left.Where(r => r.Next < r.End).Select(r => (string?)$"bytes={r.Next}-{r.End - 1}").Order().ToList();
        Assert.Equal(missing, server.RangeHeaders("/big.bin").Order().ToList());
    }

    /// <summary>Bytes the journal records as fetched.</summary>
    private long Progress()
    {
        var records = Journal();
        long done = 0;
        long previous = 0;
        foreach (var (next, end) in records)
        {
            // Segments lie end to end, so each starts where the previous one ends. Records (300,
            // 1000) and (1200, 2000) give 300 + 200 = 500 bytes.
            done += next - previous;
            previous = end;
        }

        return done;
    }
}
