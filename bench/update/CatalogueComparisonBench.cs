using Base;
using BenchmarkDotNet.Attributes;
using Engine;
using Shell.Update;

namespace Bench.Update;

/// <summary>
/// The self-update's catalogue comparison over 50,000 server entries against a local catalogue in which
/// every tenth entry differs: on the worker pool (completion through the timer service, ticked here as the
/// game client's frame does) against Parallel.ForEach over the same comparison body, capped at the pool's
/// fifty threads.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 10)]
public class CatalogueComparisonBench
{
    private const int Entries = 50_000;

    private string _dir = "";
    private List<KeyValuePair<string, NewResourceData>> _server = [];
    private CatalogueComparison _comparison = null!;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("bench-compare-").FullName;
        Application.PersistentDataPath = _dir;
        var local = new NewResourceDatas();
        var server = new NewResourceDatas();
        for (var i = 0; i < Entries; i++)
        {
            var key = FileHelper.GetStringMd5("Bench/Resource" + i + ".prefab");
            var entry = new NewResourceData { Path = "Bench/Resource" + i + ".prefab", Crc = (uint)i, Size = 4, Suffix = ".prefab" };
            server.Resources[key] = entry;
            local.Resources[key] = i % 10 == 0 ? new NewResourceData(entry) { Crc = (uint)i + 1 } : entry;
        }

        _server = [.. server.Resources];
        _comparison = new CatalogueComparison(local, null, false, []);
        _ = ResourceManager.DataPath;
    }

    internal CatalogueComparison Comparison => _comparison;

    internal List<KeyValuePair<string, NewResourceData>> Server => _server;

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_dir, recursive: true);

    [Benchmark(Baseline = true, OperationsPerInvoke = Entries)]
    public int ParallelForEach()
    {
        var needed = new List<string>();
        var options = new ParallelOptions { MaxDegreeOfParallelism = TraverseInThread<object>.MAX_THREAD };
        Parallel.ForEach(_server, options, pair => Compare(pair, needed));
        return needed.Count;
    }

    [Benchmark(OperationsPerInvoke = Entries)]
    public int WorkerPool()
    {
        var needed = new List<string>();
        var done = false;
        _ = new TraverseInThread<KeyValuePair<string, NewResourceData>>(_server, _server.Count, item => Compare((KeyValuePair<string, NewResourceData>)item, needed), () => done = true);
        while (!done)
        {
            TimerManager.Instance.Update();
            Thread.Sleep(0);
        }

        return needed.Count;
    }

    // The one body both sides run: the comparison of an entry and the locked append that the self-update does.
    private void Compare(KeyValuePair<string, NewResourceData> pair, List<string> needed)
    {
        if (_comparison.IsNeeded(pair.Key, pair.Value))
        {
            lock (needed)
            {
                needed.Add(pair.Key);
            }
        }
    }
}
