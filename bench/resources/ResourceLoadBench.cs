using System.Diagnostics;
using Base;
using BenchmarkDotNet.Attributes;
using Engine.Assets;

namespace Bench.Resources;

/// <summary>
/// 1,000 small assets from 100 bundles with dependencies, through the resource loader: cold (every bundle
/// opened again) and warm (bundles open), per asset, against reading the shipped bundle bytes alone. At the end
/// of each run the log gets the managed memory that 100 open bundles with their 1,000 assets hold, and the
/// process's peak working set (packing included).
/// </summary>
[MemoryDiagnoser]
public class ResourceLoadBench
{
    private const int Assets = BenchInstallPackage.Bundles * BenchInstallPackage.AssetsPerBundle;

    private readonly byte[] _buffer = new byte[81920];
    private readonly System.IO.Hashing.Crc32 _crc = new();
    private BenchInstallPackage? _package;
    private string[] _shippedNames = [];
    private Microsoft.Win32.SafeHandles.SafeFileHandle? _packageFile;
    private (long Offset, long Length, uint Crc)[] _shippedRanges = [];

    [GlobalSetup]
    public void Setup()
    {
        _package = new BenchInstallPackage();
        var manager = ResourceManager.Instance;
        _shippedNames = [.. _package.Paths.Select(p => ResourceManager.GetResourceFileName(manager.GetResourceKey(p)!, "")!)];
        _shippedRanges = [.. _shippedNames.Select(name =>
        {
            if (!StreamingAssetLoad.Shipped.TryFind(ResourceManager.StreamingPath + name, out var archive, out var index))
            {
                throw new InvalidOperationException("not shipped: " + name);
            }

            var entry = archive.Entries[index];
            return (archive.GetDataOffset(index), entry.CompressedSize, entry.Crc32);
        })];
        _packageFile = File.OpenHandle(Shell.Resources.InstallPackage.Path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
        LoadAll();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        CloseBundles();
        var before = GC.GetTotalMemory(forceFullCollection: true);
        var held = _package!.Paths.Select(p => ResourceLoader.LoadAll(p)).ToArray();
        var after = GC.GetTotalMemory(forceFullCollection: true);
        GC.KeepAlive(held);
        Console.WriteLine($"// held by {BenchInstallPackage.Bundles} open bundles and {Assets} assets: {(after - before) / 1024} KiB; peak working set: {Process.GetCurrentProcess().PeakWorkingSet64 / (1024 * 1024)} MiB");
        CloseBundles();
        _packageFile?.Dispose();
        _package?.Dispose();
    }

    private static void CloseBundles()
    {
        ResourceManager.Instance.ClearLoadedAssetBundles();
        AssetBundle.UnloadAllAssetBundles(false);
    }

    /// <summary>
    /// Reading every shipped bundle's bytes out of the install package file, nothing more: positional reads of each
    /// bundle's range (known beforehand) into one buffer, checked against the entry's CRC-32 as the zip reader does.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Assets)]
    public long ShippedBytes()
    {
        long total = 0;
        foreach (var (offset, length, crc) in _shippedRanges)
        {
            _crc.Reset();
            for (long at = 0; at < length;)
            {
                var read = RandomAccess.Read(_packageFile!, _buffer.AsSpan(0, (int)Math.Min(_buffer.Length, length - at)), offset + at);
                if (read <= 0)
                {
                    throw new EndOfStreamException();
                }

                _crc.Append(_buffer.AsSpan(0, read));
                at += read;
            }

            if (_crc.GetCurrentHashAsUInt32() != crc)
            {
                throw new InvalidDataException("CRC-32");
            }

            total += length;
        }

        return total;
    }

    /// <summary>The same bytes through the client's shipped-file streams (found by name, read to the end, checked).</summary>
    [Benchmark(OperationsPerInvoke = Assets)]
    public long ShippedStreams()
    {
        long total = 0;
        foreach (var name in _shippedNames)
        {
            using var stream = ResourceManager.GetStreamingFile(name)!;
            total += stream.CopyToCount();
        }

        return total;
    }

    /// <summary>Every bundle closed first (part of the measured time: unloading 100 bundles is small beside opening them).</summary>
    [Benchmark(OperationsPerInvoke = Assets)]
    public int ColdLoad()
    {
        CloseBundles();
        return LoadAll();
    }

    [Benchmark(OperationsPerInvoke = Assets)]
    public int WarmLoad() => LoadAll();

    private int LoadAll()
    {
        var count = 0;
        foreach (var path in _package!.Paths)
        {
            count += ResourceLoader.LoadAll(path)?.Length ?? 0;
        }

        if (count != Assets)
        {
            throw new InvalidOperationException($"{count} assets loaded, {Assets} expected");
        }

        return count;
    }
}
