/*
 * Compares range downloads with a baseline in two parts: one large file against an external tool,
 * then many resources cut out of archives against the same resources fetched singly. Pack serves
 * each resource both ways and records its byte range, and Task turns those records into downloads
 * for one mode. Fresh empties the target folders before each run, and Quiet hides console output
 * while measuring. The part ends with one more run per mode, only to count requests. The
 * Downloader settings are static, so they carry over from one run to the next.
 */
using System.Diagnostics;
using Base;

namespace Bench.Update;

/// <summary>
/// The range downloads as interleaved ratios (<see cref="RatioRunner"/>), each run from an empty folder: one
/// 1 GiB file with the segmented download against aria2c -x5 -s5 from the same server, and 2,000 resources
/// of 16 to 256 KiB packed in archives (grouped and packed-range modes) against the per-file mode over the
/// same resources unpacked, with the requests each made. Run with
/// <c>dotnet run -c Release --project bench -- range-ratios</c>.
/// </summary>
public static class RangeRatios
{
    private const int Resources = 2000;

    public static void Run()
    {
        using var bed = new DownloadBed();
        var runner = new RatioRunner(rounds: 3, operationsPerRound: 1);
        var big = bed.Serve("big.bin", 1 << 30, 1);
        var save = Path.Combine(bed.Target, "big.bin");
        Print("one 1 GiB file: the segmented download against aria2c -x5 -s5", runner.Measure(
            () => Fresh(bed, () => Aria(big.Url, bed.CurlTarget)),
            ("segmented download (5 segments)", () => Fresh(bed, () => Segmented(bed, big.Url, save)))));
        // The large file is no longer needed, and removing it frees 1 GiB before the archives are
        // written.
        File.Delete(Path.Combine(bed.Served, "big.bin"));

        var files = Pack(bed);
        Downloader.maxDownloadCnt = 5;
        Downloader.singleThreadDownloadSize = 100 << 20;
        // Each entry is the printed name, the download type, and whether the list goes through
        // DownloadPatchFiles instead of DownloadFiles.
        var modes = new[] { ("grouped ranges (mode 1)", 1, true), ("packed ranges (mode 2)", 2, false) };
        var results = Quiet(() => runner.Measure(
            () => Fresh(bed, () => Task(bed, files, 0, false)),
            [.. modes.Select(m => (m.Item1, (Action)(() => Fresh(bed, () => Task(bed, files, m.Item2, m.Item3)))))]));
        Print("2,000 resources of 16 to 256 KiB: packed in archives against the per-file mode unpacked", results);
        foreach (var (name, mode, patch) in modes.Prepend(("per-file (mode 0)", 0, false)))
        {
            // The measured runs left their own requests in the log, so it is cleared and each mode
            // runs once more; the count is then that of a single pass.
            bed.Server.ClearRequests();
            Quiet(() =>
            {
                Fresh(bed, () => Task(bed, files, mode, patch));
                return [];
            });
            Console.WriteLine($"  {name}: {bed.Server.RequestCounts().Values.Sum()} requests for {Resources} files");
        }
    }

    /// <summary>The resources one by one and in archives of about 64 MiB; each record names both.</summary>
    private static List<(string Url, int Size, uint Crc, string Archive, int Start, int End)> Pack(DownloadBed bed)
    {
        // A fixed seed gives the same sizes on every run, which keeps results comparable.
        var random = new Random(5);
        var list = new List<(string, int, uint, string, int, int)>();
        var archive = new MemoryStream();
        var archiveIndex = 0;
        var pending = new List<(string, int, uint, int, int)>();
        // Writes the gathered bytes as one archive and only now completes the pending records,
        // since they need its address. AddRange reads the lazy Select at once, so clearing pending
        // afterwards loses nothing; SetLength(0) also brings the write position back to the start.
        void Flush()
        {
            var name = $"pack{archiveIndex++}.pak";
            File.WriteAllBytes(Path.Combine(bed.Served, name), archive.ToArray());
            var url = bed.Server.UrlOf("/" + name);
            list.AddRange(pending.Select(p => (p.Item1, p.Item2, p.Item3, url, p.Item4, p.Item5)));
            pending.Clear();
            archive.SetLength(0);
        }

        for (var i = 0; i < Resources; i++)
        {
            // The upper bound is exclusive, so lengths run from 16 to 256 whole KiB, and the later
            // division by 1,024 drops nothing.
            var length = random.Next(16, 257) * 1024;
            var (url, crc) = bed.Serve($"r{i}.bin", length, i);
            // Start is inclusive and end exclusive: a first resource of 20 KiB gets 0 to 20480,
            // and the next starts at 20480.
            var start = (int)archive.Length;
            archive.Write(File.ReadAllBytes(Path.Combine(bed.Served, $"r{i}.bin")));
            pending.Add((url, length, crc, start, (int)archive.Length));
            // Checked after adding, so an archive ends at most 256 KiB above 64 MiB, well within
            // the int offsets.
            if (archive.Length > 64 << 20)
            {
                Flush();
            }
        }

        // Writes the last archive, which has usually not reached the limit; without it its
        // resources would be missing from the list.
        Flush();
        return list;
    }

    private static void Task(DownloadBed bed, List<(string Url, int Size, uint Crc, string Archive, int Start, int End)> files, int mode, bool patch)
    {
        // Static and left set afterwards, so every call must choose its mode.
        Downloader.downloadType = mode;
        var list = files.Select((f, i) =>
        {
            var file = new DownloadFile(f.Url, null, Path.Combine(bed.Target, $"r{i}.bin"), f.Size / 1024, f.Crc, false);
            // Mode 0 fetches each resource from its own address; the other modes also need the
            // archive and the range within it.
            if (mode != 0)
            {
                file.SetBigDownloadParam(f.Archive, f.Archive, f.Start, f.End, true);
            }

            return file;
        }).ToList();
        var finished = false;
        if (patch)
        {
            Downloader.DownloadPatchFiles(list, _ => finished = true, null, null, null);
        }
        else
        {
            Downloader.DownloadFiles(list, _ => finished = true, null, null, null);
        }

        while (!finished)
        {
            bed.Frame();
            Thread.Sleep(1);
        }
    }

    private static void Segmented(DownloadBed bed, string url, string save)
    {
        var transfer = new FileDownloader();
        transfer.DownloadFile(url, save);
        while (!transfer.finish)
        {
            bed.Frame();
            Thread.Sleep(1);
        }

        // A failed transfer also finishes, so it must throw here or it would count as a very fast
        // run.
        if (transfer.error.Length > 0)
        {
            throw new InvalidOperationException(transfer.error);
        }
    }

    private static void Aria(string url, string folder)
    {
        var start = new ProcessStartInfo("aria2c") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in new[] { "-q", "-x5", "-s5", "--allow-overwrite=true", "--file-allocation=none", "-d", folder, "-o", "big.bin", url })
        {
            start.ArgumentList.Add(argument);
        }

        using var aria = Process.Start(start)!;
        aria.StandardOutput.ReadToEnd();
        aria.WaitForExit();
        if (aria.ExitCode != 0)
        {
            throw new InvalidOperationException("aria2c failed: " + aria.StandardError.ReadToEnd());
        }
    }

    /// <summary>
    /// The emptying is part of the action handed to the runner, for the baseline and the contenders
    /// alike.
    /// </summary>
    private static void Fresh(DownloadBed bed, Action run)
    {
        DownloadBed.Empty(bed.Target);
        DownloadBed.Empty(bed.CurlTarget);
        run();
    }

    private static IReadOnlyList<(string Name, double Ratio, double Nanoseconds)> Quiet(Func<IReadOnlyList<(string Name, double Ratio, double Nanoseconds)>> measure)
    {
        var console = Console.Out;
        Console.SetOut(TextWriter.Null);
        try
        {
            return measure();
        }
        finally
        {
            // Console.Out is shared by the whole process, so it is restored even when the
            // measurement throws.
            Console.SetOut(console);
        }
    }

    private static void Print(string row, IReadOnlyList<(string Name, double Ratio, double Nanoseconds)> results)
    {
        RatioRunner.Print(row, results);
        foreach (var (name, ratio, _) in results)
        {
            // Throughput is the inverse of the time ratio: 1.25 prints as 0.80.
            Console.WriteLine(FormattableString.Invariant($"  {name}: throughput {1 / ratio:0.00} of the baseline's"));
        }
    }
}
