using Base;
using BenchmarkDotNet.Attributes;

namespace Bench.Update;

/// <summary>
/// One 256 MiB file over loopback from the dev server's file server: the download task (per-file mode, the
/// CRC-32 checked on arrival) against curl fetching the same file from the same server into a file.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class BigFileDownloadBench
{
    private const int Length = 256 * 1024 * 1024;

    private DownloadBed _bed = null!;
    private string _url = "";
    private uint _crc;

    [GlobalSetup]
    public void Setup()
    {
        _bed = new DownloadBed();
        (_url, _crc) = _bed.Serve("big.bin", Length, 1);
    }

    [GlobalCleanup]
    public void Cleanup() => _bed.Dispose();

    [IterationCleanup]
    public void Clear()
    {
        DownloadBed.Empty(_bed.Target);
        DownloadBed.Empty(_bed.CurlTarget);
    }

    [Benchmark(Baseline = true)]
    public void Curl() => DownloadBed.Curl("-s", "-o", Path.Combine(_bed.CurlTarget, "big.bin"), _url);

    [Benchmark]
    public void DownloadTask() =>
        _bed.Download([new DownloadFile(_url, null, Path.Combine(_bed.Target, "big.bin"), Length / 1024, _crc, false)]);
}
