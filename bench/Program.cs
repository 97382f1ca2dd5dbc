/*
 * Picks what a bench run does from its arguments: a single name found in the runner table runs
 * that ratio runner, the trivial window command goes to its own path, and the rest is left to
 * BenchmarkDotNet's switcher. The first match ends the program.
 */
using Bench.Lua;
using Bench.Startup;
using BenchmarkDotNet.Running;

// The ratio runners: each measures its rows side by side in one run and prints them.
var runners = new Dictionary<string, Action>(StringComparer.Ordinal)
{
    ["ratios"] = BindingRatios.Run,
    ["download-ratios"] = Bench.Update.DownloadRatios.Run,
    ["pool-breakdown"] = Bench.Update.PoolBreakdown.Run,
    ["pool-ratios"] = Bench.Update.PoolRatios.Run,
    [Bench.Audio.AacCodecRatios.Command] = Bench.Audio.AacCodecRatios.Run,
    [Bench.Update.JournalRatios.Command] = Bench.Update.JournalRatios.Run,
    ["range-ratios"] = Bench.Update.RangeRatios.Run,
    [Bench.Resources.ResourceLoadRatios.Command] = Bench.Resources.ResourceLoadRatios.Run,
    [Bench.Resources.ResourceLoadProfile.Command] = Bench.Resources.ResourceLoadProfile.Run,
    [Bench.Net.EchoRatios.Command] = Bench.Net.EchoRatios.Run,
};

// The lookup is ordinal, so case matters, and a second argument fails the pattern and moves on to
// the checks below.
if (args is [var command] && runners.TryGetValue(command, out var runner))
{
    runner();
    return 0;
}

if (args is [TrivialWindow.Command] or [TrivialWindow.Command, TrivialWindow.FrameTimeFlag])
{
    // Length is 2 only when the flag matched too, so this passes true just for the frame time
    // form.
    return TrivialWindow.Run(args.Length > 1);
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
