namespace Bench.Net;

/// <summary>
/// The loopback echo rows as interleaved ratios (<see cref="RatioRunner"/>): each round times the plain echo
/// (both ends doing the codec's RC4 work per frame), the shell against the dev server and the shell against
/// the plain echo, one batch of 100 messages each, so load on the shared machine touches all three alike.
/// A figure is the baseline's time over the case's: 1.00x is as fast as the plain echo, more is faster.
/// Run with <c>dotnet run -c Release --project bench -- echo-ratios</c>.
/// </summary>
public static class EchoRatios
{
    public const string Command = "echo-ratios";

    public static void Run()
    {
        foreach (var payload in new[] { 64, 4096 })
        {
            var bench = new LoopbackEchoBench { Payload = payload };
            bench.Setup();
            try
            {
                var runner = new RatioRunner(rounds: 41, roundTarget: TimeSpan.FromMilliseconds(50));
                var results = runner.Measure(
                    bench.PlainTcpEcho,
                    ("shell to the dev server", bench.ShellToDevServer),
                    ("shell to the plain echo", bench.ShellToPlainEcho));
                RatioRunner.Print(
                    $"loopback echo of {payload} B messages, 100 in flight: throughput against the plain echo",
                    [.. results.Select(r => (r.Name, 1 / r.Ratio, r.Nanoseconds / 100))]);
            }
            finally
            {
                bench.Cleanup();
            }
        }
    }
}
