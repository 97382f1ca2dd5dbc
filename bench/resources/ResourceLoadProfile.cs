/*
 * Breaks a cold resource load into steps and prints one line of figures for each. Run builds the
 * install package, works out keys, file names and archive entries once, then hands each step to
 * Step as a delegate that makes one pass over all the bundles. Step warms the delegate up, times
 * it in rounds and reports averages. The steps share the process-wide resource manager and engine
 * bundle state, so those that open bundles call Close first to make every pass start cold.
 */
using System.Diagnostics;
using Base;
using Engine.Assets;

namespace Bench.Resources;

/// <summary>
/// Where a cold load of <see cref="ResourceLoadBench"/> spends its time: each step of it alone over the same 100
/// bundles, timed with a stopwatch, with the managed bytes it allocates, the collections it causes and the time
/// they paused it. Run with <c>dotnet run -c Release --project bench -- resource-profile</c>; ONLY=prefix runs
/// the steps whose names start so, PASSES=n sets the passes a step (for a profiler such as perf).
/// </summary>
public static class ResourceLoadProfile
{
    public const string Command = "resource-profile";

    /// <summary>
    /// Read once, when the type is initialised; text that is not an integer makes that fail. The
    /// value also ends up as a divisor in Step, so it has to be at least 1.
    /// </summary>
    private static readonly int Passes = Environment.GetEnvironmentVariable("PASSES") is { } p ? int.Parse(p, System.Globalization.CultureInfo.InvariantCulture) : 1000;

    public static void Run()
    {
        using var package = new BenchInstallPackage();
        var manager = ResourceManager.Instance;
        var keys = package.Paths.Select(p => manager.GetResourceKey(p)!).ToArray();
        var locals = keys.Select(k => ResourceManager.DataPath + ResourceManager.GetResourceFileName(k, "")).ToArray();
        var shipped = keys.Select(k => ResourceManager.GetResourceFileName(k, "")!).ToArray();
        AssetBundle[] bundles = [];
        Step("shipped bytes alone (the baseline)", () =>
        {
            foreach (var name in shipped)
            {
                using var stream = ResourceManager.GetStreamingFile(name)!;
                stream.CopyToCount();
            }
        });
        Step("resource keys", () =>
        {
            foreach (var path in package.Paths)
            {
                manager.GetResourceKey(path);
            }
        });
        Step("local copy looked for", () =>
        {
            foreach (var local in locals)
            {
                Platform.Files.FileProbe.Exists(local);
            }
        });
        Step("local copy looked for on the disk", () =>
        {
            foreach (var local in locals)
            {
                File.Exists(local);
            }
        });
        // Resolved outside the step, so the pass below times opening by archive and index without
        // the search by name. A bundle missing from the shipped files throws with its name.
        var entries = shipped.Select(n => StreamingAssetLoad.Shipped.TryFind(ResourceManager.StreamingPath + n, out var archive, out var index) ? (archive, index) : throw new InvalidOperationException(n)).ToArray();
        Step("bundles closed and opened by the engine", () =>
        {
            Close();
            foreach (var (archive, index) in entries)
            {
                AssetBundle.LoadFromArchiveEntry(archive, index);
            }
        });
        Step("bundles closed", Close);
        Step("bundles closed and opened", () =>
        {
            Close();
            bundles = [.. keys.Select(k => manager.LoadAssetBundle(k, null)!)];
        });
        Step("bundles closed, opened, assets read", () =>
        {
            Close();
            foreach (var key in keys)
            {
                manager.LoadAssetBundle(key, null)!.LoadAllAssets();
            }
        });
        // Runs only around AddResourcesReference and accumulates over every pass of the step,
        // warm-up included, because the delegate cannot tell the two apart.
        var recording = new Stopwatch();
        Step("cold load, recording timed alone", () =>
        {
            Close();
            foreach (var key in keys)
            {
                var assets = manager.LoadAssetBundle(key, null)!.LoadAllAssets();
                recording.Start();
                manager.AddResourcesReference(key, assets);
                recording.Stop();
            }
        });
        // No ticks means that ONLY filtered the step out, so there is nothing to print.
        if (recording.IsRunning || recording.ElapsedTicks > 0)
        {
            // The divisor adds the warm-up passes to the timed ones: with the default 1000 that is
            // 1000 + 500 = 1500.
            Console.WriteLine($"    of which recording {recording.Elapsed.TotalMicroseconds / (Passes + Math.Max(50, Passes / 2)),6:0.0} µs a pass");
        }
        Step("cold load (assets recorded too)", () =>
        {
            Close();
            foreach (var path in package.Paths)
            {
                ResourceLoader.LoadAll(path);
            }
        });
        // Closes what the last step left open before the package is disposed on return.
        Close();
    }

    private static void Close()
    {
        ResourceManager.Instance.ClearLoadedAssetBundles();
        AssetBundle.UnloadAllAssetBundles(false);
    }

    private static void Step(string name, Action pass)
    {
        // The match is case-sensitive and by prefix, so ONLY="bundles closed" runs four steps,
        // while "bundles closed," runs just the one that also reads assets.
        if (Environment.GetEnvironmentVariable("ONLY") is { } only && !name.StartsWith(only, StringComparison.Ordinal))
        {
            return;
        }

        // Warm-up, at least 50 passes, done before any counter is read so that first-call costs
        // such as JIT compilation stay out of the figures.
        for (var i = 0; i < Math.Max(50, Passes / 2); i++)
        {
            pass();
        }

        var gen0 = GC.CollectionCount(0);
        var gen1 = GC.CollectionCount(1);
        // Counts this thread's allocations only; memory allocated by other threads during a pass
        // is not in the figure.
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var paused = GC.GetTotalPauseDuration();
        // In rounds: the fastest round is the figure least moved by other load on a shared machine.
        var rounds = Math.Max(1, Math.Min(20, Passes / 10));
        // Integer division drops a remainder, so the passes really run are recomputed below and
        // used for the averages. 1000 gives 20 rounds of 50; 25 gives 2 rounds of 12, hence 24
        // passes.
        var perRound = Passes / rounds;
        var passes = perRound * rounds;
        var best = double.MaxValue;
        var start = Stopwatch.GetTimestamp();
        for (var round = 0; round < rounds; round++)
        {
            var begun = Stopwatch.GetTimestamp();
            for (var i = 0; i < perRound; i++)
            {
                pass();
            }

            best = Math.Min(best, Stopwatch.GetElapsedTime(begun).TotalMicroseconds / perRound);
        }

        var micros = Stopwatch.GetElapsedTime(start).TotalMicroseconds / passes;
        var bytes = (GC.GetAllocatedBytesForCurrentThread() - allocated) / passes;
        var pause = (GC.GetTotalPauseDuration() - paused).TotalMicroseconds / passes;
        // Time, bytes and pause are per pass, but the gen0 and gen1 figures are totals over all
        // timed passes, and a gen1 collection counts in gen0 too.
        Console.WriteLine($"  {name,-40} {micros,8:0.0} µs a pass (best round {best,7:0.0})  {bytes,8} B a pass  gen0 {GC.CollectionCount(0) - gen0,4}  gen1 {GC.CollectionCount(1) - gen1,4}  collecting {pause,6:0.0} µs a pass");
    }
}
