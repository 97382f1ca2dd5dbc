/*
 * Times the resource key lookup for one fixed path beside hashing that path's UTF-8 bytes
 * directly. The install package is created before the shared manager is queried and disposed only
 * after the runs.
 */
using System.Security.Cryptography;
using System.Text;
using Base;
using BenchmarkDotNet.Attributes;

namespace Bench.Resources;

/// <summary>One resource key lookup (lowercase, MD5, hex, catalogue test) against a plain MD5 of the same text.</summary>
[MemoryDiagnoser]
public class ResourceKeyBench
{
    private const string ResourcePath = "Data/Item42.bundle";

    private BenchInstallPackage? _package;

    [GlobalSetup]
    public void Setup()
    {
        _package = new BenchInstallPackage();
        // A null key would leave the benchmark timing a failed lookup, so setup stops here
        // instead.
        if (ResourceManager.Instance.GetResourceKey(ResourcePath) is null)
        {
            throw new InvalidOperationException(ResourcePath + " is not catalogued");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _package?.Dispose();

    [Benchmark(Baseline = true)]
    public string PlainMd5() => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(ResourcePath)));

    [Benchmark]
    public string? GetResourceKey() => ResourceManager.Instance.GetResourceKey(ResourcePath);
}
