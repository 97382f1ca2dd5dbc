namespace Bench.Update;

/// <summary>
/// The catalogue comparison on the worker pool against Parallel.ForEach, as interleaved ratios
/// (<see cref="RatioRunner"/>) of one run; a time ratio below 1 means faster than Parallel.ForEach, and
/// throughput against it is the inverse. Run with <c>dotnet run -c Release --project bench -- pool-ratios</c>.
/// </summary>
public static class PoolRatios
{
    public static void Run()
    {
        var bench = new CatalogueComparisonBench();
        bench.Setup();
        try
        {
            var runner = new RatioRunner(rounds: 41, operationsPerRound: 4);
            var results = runner.Measure(
                () => bench.ParallelForEach(),
                ("worker pool (completion through the timer service)", () => bench.WorkerPool()));
            RatioRunner.Print("catalogue comparison of 50,000 entries: the worker pool against Parallel.ForEach", results);
            foreach (var (name, ratio, _) in results)
            {
                Console.WriteLine(FormattableString.Invariant($"  {name}: throughput {1 / ratio:0.00} of Parallel.ForEach's"));
            }
        }
        finally
        {
            bench.Cleanup();
        }
    }
}
