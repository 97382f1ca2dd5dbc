namespace Bench.Update;

/// <summary>
/// The two download rows as interleaved ratios (<see cref="RatioRunner"/>) against curl over the same files
/// from the same server, each run starting from an empty folder: one 256 MiB file, and 1,000 files of 16 KiB
/// five at a time. A time ratio below 1 means faster than curl; throughput against curl is its inverse. Run
/// with <c>dotnet run -c Release --project bench -- download-ratios</c>.
/// </summary>
public static class DownloadRatios
{
    public static void Run()
    {
        var runner = new RatioRunner(rounds: 11, operationsPerRound: 1);
        var big = new BigFileDownloadBench();
        big.Setup();
        try
        {
            Print("one 256 MiB file: the download task against curl", Quiet(() => runner.Measure(
                () => Fresh(big.Clear, big.Curl),
                ("download task (per-file mode, CRC-32 checked)", () => Fresh(big.Clear, big.DownloadTask)))));
        }
        finally
        {
            big.Cleanup();
        }

        var small = new SmallFilesDownloadBench();
        small.Setup();
        try
        {
            Print("1,000 files of 16 KiB, 5 at a time: the download task against curl --parallel --parallel-max 5", Quiet(() => runner.Measure(
                () => Fresh(small.Clear, small.Curl),
                ("download task (per-file mode, MAX_DOWNLOAD_CNT 5)", () => Fresh(small.Clear, small.DownloadTask)))));
        }
        finally
        {
            small.Cleanup();
        }
    }

    private static void Fresh(Action clear, Action run)
    {
        clear();
        run();
    }

    /// <summary>Runs <paramref name="measure"/> without the tasks' log lines on the console, which would drown the rows.</summary>
    internal static IReadOnlyList<(string Name, double Ratio, double Nanoseconds)> Quiet(Func<IReadOnlyList<(string Name, double Ratio, double Nanoseconds)>> measure)
    {
        var console = Console.Out;
        Console.SetOut(TextWriter.Null);
        try
        {
            return measure();
        }
        finally
        {
            Console.SetOut(console);
        }
    }

    private static void Print(string row, IReadOnlyList<(string Name, double Ratio, double Nanoseconds)> results)
    {
        RatioRunner.Print(row, results);
        foreach (var (name, ratio, _) in results)
        {
            Console.WriteLine(System.FormattableString.Invariant($"  {name}: throughput {1 / ratio:0.00} of curl's"));
        }
    }
}
