/*
 * Times one set of small resources downloaded two ways, so that the gap between the benchmarks is
 * the cost of the bookkeeping. Setup serves the files once and keeps their catalogue as bytes;
 * Clear then gives each iteration an emptied data folder and that catalogue back. Both benchmarks
 * only start a download and hand Run a flag that their callbacks set, and Run turns the frames by
 * hand until it is set.
 */
using Base;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench.Update;

/// <summary>
/// The self-update's resource download (state 8) of 5,000 small resources, with its per-file record and
/// catalogue journal, against the same download task over the same records without them.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class JournalDownloadBench
{
    private const int Files = 5000;
    private const int Length = 1024;

    private DownloadBed _bed = null!;
    private NewResourceDatas _server = new();
    private byte[] _serverCatalogue = [];

    [GlobalSetup]
    public void Setup()
    {
        _bed = new DownloadBed();
        for (var i = 0; i < Files; i++)
        {
            var path = "Bench/Item" + i + ".bytes";
            var key = FileHelper.GetStringMd5(path);
            var (_, crc) = _bed.Serve(key + ".bytes", Length, i);
            // Size 1 stands for the 1,024 bytes of Length, so the two change together.
            _server.Resources[key] = new NewResourceData { Path = path, Crc = crc, Size = 1, Suffix = ".bytes" };
        }

        var file = Path.Combine(Application.PersistentDataPath, "server-catalogue.ab");
        ResourceManager.SaveResourceDatas(file, _server);
        _serverCatalogue = File.ReadAllBytes(file);
        ResourceManager.ResourceUrl = _bed.Server.UrlOf("/");
        ResourceManager.ResourceUrl2 = ResourceManager.ResourceUrl;
        Downloader.maxDownloadCnt = 5;
    }

    [GlobalCleanup]
    public void Cleanup() => _bed.Dispose();

    [IterationSetup]
    public void Clear()
    {
        // The folder goes before the catalogue is written, so the deletion cannot take the new
        // copy with it.
        var files = ResourceManager.DataPath;
        if (Directory.Exists(files))
        {
            Directory.Delete(files, recursive: true);
        }

        File.WriteAllBytes(SelfUpdateManager.ServerCataloguePath, _serverCatalogue);
        SelfUpdateManager.ResetForTests();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Files)]
    public void DownloadTaskAlone()
    {
        var records = _server.Resources.Select(p => ResourceManager.Instance.GetDownladFile(
            ResourceManager.ResourceUrl + p.Key + ".bytes", ResourceManager.ResourceUrl2 + p.Key + ".bytes",
            ResourceManager.DataPath + ResourceManager.GetResourceFileName(p.Key, ".bytes"), p.Value)).ToList();
        var finished = false;
        Downloader.DownloadPatchFiles(records, _ => finished = true, null, null, []);
        Run(() => finished);
    }

    [Benchmark(OperationsPerInvoke = Files)]
    public void StateEightWithJournal()
    {
        var ended = false;
        // The flag is set by a finishing step or by the last callback; |= keeps it set when a
        // later step reports another state.
        SelfUpdateManager.Instance.DownloadResources(_server, _server.Resources.Keys, step => ended |= step.State is UpdateState.UpdateFinish or UpdateState.RestartClient, _ => ended = true);
        Run(() => ended);
    }

    private void Run(Func<bool> done)
    {
        // Sleep(0) yields without a fixed wait, which would weigh on files this small.
        while (!done())
        {
            _bed.Frame();
            TimerManager.Instance.Update();
            Thread.Sleep(0);
        }
    }
}
