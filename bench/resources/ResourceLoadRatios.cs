namespace Bench.Resources;

/// <summary>
/// The resource loads of <see cref="ResourceLoadBench"/> as interleaved ratios (<see cref="RatioRunner"/>) of one
/// run: the cold and the warm load of 1,000 assets from 100 bundles against reading the same shipped bundles'
/// bytes alone, with the managed bytes each allocates per asset. Run with
/// <c>dotnet run -c Release --project bench -- resource-ratios</c>.
/// </summary>
public static class ResourceLoadRatios
{
    public const string Command = "resource-ratios";

    private const int Assets = BenchInstallPackage.Bundles * BenchInstallPackage.AssetsPerBundle;

    public static void Run()
    {
        var bench = new ResourceLoadBench();
        bench.Setup();
        try
        {
            var runner = new RatioRunner(rounds: 41, operationsPerRound: 20);
            RatioRunner.Print("1,000 assets from 100 bundles against reading the shipped bundles' bytes alone (per pass of 1,000)", runner.Measure(
                () => bench.ShippedBytes(),
                ("shipped bytes through the client's streams", () => bench.ShippedStreams()),
                ("cold load", () => bench.ColdLoad()),
                ("warm load", () => bench.WarmLoad())));
            Console.WriteLine("  allocated per asset: shipped bytes " + Allocated(() => bench.ShippedBytes())
                + " B, cold load " + Allocated(() => bench.ColdLoad()) + " B, warm load " + Allocated(() => bench.WarmLoad()) + " B");
        }
        finally
        {
            bench.Cleanup();
        }
    }

    private static long Allocated(Action run)
    {
        run();
        const int passes = 20;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < passes; i++)
        {
            run();
        }

        return (GC.GetAllocatedBytesForCurrentThread() - before) / (passes * Assets);
    }
}
