using Base;
using BenchmarkDotNet.Attributes;

namespace Bench.Update;

/// <summary>
/// 1,000 files of 16 KiB over loopback from the dev server's file server: the download task in the per-file
/// mode with 5 transfers at once (each file's CRC-32 checked) against curl fetching the same files with 5 at once.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class SmallFilesDownloadBench
{
    private const int Files = 1000;
    private const int Length = 16 * 1024;

    private DownloadBed _bed = null!;
    private (string Url, uint Crc)[] _files = [];
    private string _curlConfig = "";

    [GlobalSetup]
    public void Setup()
    {
        _bed = new DownloadBed();
        _files = [.. Enumerable.Range(0, Files).Select(i => _bed.Serve($"f{i}.bin", Length, i))];
        _curlConfig = Path.Combine(_bed.Root, "curl.config");
        File.WriteAllLines(_curlConfig, _files.Select((f, i) => $"url = \"{f.Url}\"\noutput = \"{Path.Combine(_bed.CurlTarget, $"f{i}.bin")}\""));
        Downloader.maxDownloadCnt = 5;
    }

    [GlobalCleanup]
    public void Cleanup() => _bed.Dispose();

    [IterationCleanup]
    public void Clear()
    {
        DownloadBed.Empty(_bed.Target);
        DownloadBed.Empty(_bed.CurlTarget);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Files)]
    public void Curl() => DownloadBed.Curl("-s", "--parallel", "--parallel-max", "5", "-K", _curlConfig);

    [Benchmark(OperationsPerInvoke = Files)]
    public void DownloadTask() =>
        _bed.Download([.. _files.Select((f, i) => new DownloadFile(f.Url, null, Path.Combine(_bed.Target, $"f{i}.bin"), Length / 1024, f.Crc, false))]);
}
