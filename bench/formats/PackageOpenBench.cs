using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Shell.Resources;

namespace Bench.Formats;

/// <summary>
/// Opening a 20 MB script package (RC4, LZMA decode, zip index) against liblzma decoding the same LZMA data,
/// and against the parts alone: plain RC4 over the stored bytes and our LZMA decode.
/// </summary>
[Config(typeof(Config))]
[MemoryDiagnoser]
public class PackageOpenBench
{
    private byte[] _stored = [];
    private byte[] _working = [];
    private byte[] _container = [];
    private byte[] _alone = [];
    private byte[] _decoded = [];

    [GlobalSetup]
    public void Setup()
    {
        _stored = BenchPackage.Stored();
        _working = new byte[_stored.Length];
        _container = BenchPackage.Container();
        _alone = LiblzmaDecoder.ToAloneFormat(_container);
        _decoded = new byte[BitConverter.ToInt32(_container, 0)];
    }

    [Benchmark(Baseline = true, Description = "liblzma decode")]
    public long Liblzma() => LiblzmaDecoder.Decode(_alone, _decoded);

    [Benchmark(Description = "open package (RC4 + LZMA + zip index)")]
    public int OpenPackage()
    {
        // Opening deciphers in place, so each run works on a fresh copy of the stored bytes.
        Buffer.BlockCopy(_stored, 0, _working, 0, _stored.Length);
        using var package = ContentPackage.Open(_working, Rc4.key);
        return package.Entries.Count;
    }

    [Benchmark(Description = "LZMA decode alone")]
    public int LzmaOnly() => LzmaHelper.DecompressBuffer(_container)!.Length;

    [Benchmark(Description = "RC4 alone")]
    public int Rc4Only()
    {
        Rc4.rc4_go(ref _working, _working, _working.Length, Rc4.key, Rc4.keylen, 1);
        return _working[0];
    }

    private sealed class Config : ManualConfig
    {
        public Config() => AddColumn(new ThroughputColumn());
    }
}
