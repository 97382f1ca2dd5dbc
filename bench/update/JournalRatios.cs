namespace Bench.Update;

/// <summary>
/// State 8 over 5,000 small resources with its per-file record and catalogue journal against the same
/// download task without them, as interleaved ratios (<see cref="RatioRunner"/>) of one run, each operation
/// starting from an empty data folder (the emptying is not timed). A ratio of 1.10 means the journal costs
/// 10%. Run with <c>dotnet run -c Release --project bench -- journal-ratios</c>.
/// </summary>
public static class JournalRatios
{
    public const string Command = "journal-ratios";

    public static void Run()
    {
        var bench = new JournalDownloadBench();
        bench.Setup();
        try
        {
            var runner = new RatioRunner(rounds: 21, operationsPerRound: 1);
            RatioRunner.Print("state 8 over 5,000 resources of 1 KiB: with the journal against the download task alone", DownloadRatios.Quiet(() => runner.Measure(
                bench.Clear,
                bench.DownloadTaskAlone,
                ("state 8 (per-file record and journal)", bench.StateEightWithJournal))));
        }
        finally
        {
            bench.Cleanup();
        }
    }
}
