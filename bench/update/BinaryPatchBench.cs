/*
 * Compares two ways of applying the same patch file. Setup writes an old package, derives a new
 * one from it and has bsdiff make the patch; both benchmarks then rebuild the new package from
 * those two inputs into the same output path. Everything lives in one temporary folder, which
 * Cleanup removes.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Platform.Patching;

namespace Bench.Update;

/// <summary>
/// Applying one bsdiff 4 patch between two 50 MB install packages (made once by Debian's bsdiff): the
/// client's patch routine against Debian's bspatch on the same files.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class BinaryPatchBench
{
    private const int Size = 50 * 1024 * 1024;

    private string _dir = "";
    private string _old = "";
    private string _patch = "";
    private string _out = "";

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("bench-patch-").FullName;
        _old = Path.Combine(_dir, "old.apk");
        _patch = Path.Combine(_dir, "p.patch");
        _out = Path.Combine(_dir, "out.apk");
        // The fixed seed gives the same packages, and so the same patching work, in every run.
        var random = new Random(5);
        var old = new byte[Size];
        random.NextBytes(old);
        var @new = (byte[])old.Clone();

        // A new release: scattered small edits, a changed block and some bytes moved.
        for (var i = 0; i < @new.Length; i += 4099)
        {
            // XOR with a non-zero value always changes the byte; the stride of 4099 makes 12,791
            // such edits.
            @new[i] ^= 0x21;
        }

        random.NextBytes(@new.AsSpan(Size / 3, 1 << 20));
        // Copies 1 MiB of old content to a different offset, clear of the random block written
        // above.
        Array.Copy(old, 1000, @new, Size / 2, 1 << 20);
        File.WriteAllBytes(_old, old);
        var newPath = Path.Combine(_dir, "new.apk");
        File.WriteAllBytes(newPath, @new);
        Run("/usr/bin/bsdiff", _old, newPath, _patch);
        File.Delete(newPath);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_dir, recursive: true);

    [Benchmark(Baseline = true)]
    public void DebianBspatch() => Run("/usr/bin/bspatch", _old, _out, _patch);

    [Benchmark]
    public PatchResult ClientRoutine() => BinaryPatch.Apply(_old, _out, _patch);

    private static void Run(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardError = true };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        // Drained before waiting, since a tool that fills the error pipe would block and never
        // exit.
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException(tool + " failed: " + error);
        }
    }
}
