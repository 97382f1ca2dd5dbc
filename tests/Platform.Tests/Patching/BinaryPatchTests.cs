/*
 * Checks BinaryPatch against patches made by the real bsdiff tool and against patches built by
 * hand. MakePair, Write and RunTool give the round-trip tests their files, while Build, Offset and
 * Bzip assemble a patch in memory with control triples that the tool would not produce. WithOffset
 * damages one header field of a good patch. The file-based tests need bsdiff in /usr/bin, and
 * their files live in a temporary folder that is deleted afterwards.
 */
using System.Diagnostics;
using Platform.Patching;
using SharpCompress.Compressors;
using SharpCompress.Compressors.BZip2;

namespace Platform.Tests.Patching;

public sealed class BinaryPatchTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("patch-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// The names choose a case in MakePair; "edits" has no arm of its own there and takes the
    /// default one.
    /// </summary>
    public static TheoryData<string> Pairs => ["edits", "grown", "shrunk", "tiny-old", "tiny-new"];

    [Theory]
    [MemberData(nameof(Pairs))]
    public void A_patch_made_by_the_bsdiff_tool_gives_the_target_byte_for_byte(string pair)
    {
        var (old, @new) = MakePair(pair);
        var oldPath = Write("old.bin", old);
        var newPath = Write("new.bin", @new);
        var patchPath = Path.Combine(_dir, "p.patch");
        RunTool("bsdiff", oldPath, newPath, patchPath);

        var outPath = Path.Combine(_dir, "out.bin");
        Assert.Equal(PatchResult.Ok, BinaryPatch.Apply(oldPath, outPath, patchPath));
        Assert.Equal(@new, File.ReadAllBytes(outPath));
    }

    [Fact]
    public void Damaged_patches_fail_and_leave_no_new_file()
    {
        var (old, @new) = MakePair("edits");
        var oldPath = Write("old.bin", old);
        var patchPath = Path.Combine(_dir, "p.patch");
        RunTool("bsdiff", oldPath, Write("new.bin", @new), patchPath);
        // The damaged patches are cut or altered copies of this one, so each differs from a
        // working patch in a single way.
        var good = File.ReadAllBytes(patchPath);

        // Null: any failure will do (where a cut lands decides which block notices it).
        var cases = new (string Name, byte[] Patch, PatchResult? Expected)[]
        {
            ("cut in the last block", good[..^6], null),
            ("cut in the blocks", good[..(good.Length / 2)], PatchResult.BadHeader),
            ("header only", good[..32], PatchResult.BadHeader),
            ("bad magic", [.. "BSDIFF39"u8, .. good[8..]], PatchResult.BadHeader),
            ("too small", good[..20], PatchResult.BadHeader),
            ("ctrl past end", WithOffset(good, 8, good.Length), PatchResult.BadHeader),
            ("negative size", WithOffset(good, 24, -1), PatchResult.BadHeader),
        };
        // A header field at 8 holds the control block's length; set to the whole file's length, it
        // points past the end once the 32 header bytes are counted. The field at 24 is the new
        // file's size, where -1 must be refused.
        foreach (var (name, patch, expected) in cases)
        {
            var outPath = Path.Combine(_dir, name + ".out");
            var result = BinaryPatch.Apply(oldPath, outPath, Write(name + ".patch", patch));
            Assert.True(expected is null ? result != PatchResult.Ok : result == expected, $"{name}: {result}");
            // A patch may fail after output has begun, so the result code alone is not enough: no
            // partial file may be left under the new name.
            Assert.False(File.Exists(outPath), name);
        }

        Assert.Equal(PatchResult.MissingOldFile, BinaryPatch.Apply(Path.Combine(_dir, "none"), Path.Combine(_dir, "x"), patchPath));
        Assert.Equal(PatchResult.MissingPatch, BinaryPatch.Apply(oldPath, Path.Combine(_dir, "x"), Path.Combine(_dir, "none")));
    }

    [Theory]
    [InlineData(5, 0, 4)] // more difference bytes than the new file holds
    [InlineData(2, 3, 4)] // extra bytes run past the new size
    [InlineData(-1, 0, 4)] // a negative length
    public void Control_triples_that_leave_the_new_file_are_refused(long add, long copy, long newSize)
    {
        // Both data blocks hold 16 bytes, more than any of these triples asks for, so the refusal
        // comes from the triple and not from data running out.
        var patch = Build(newSize, [(add, copy, 0)], new byte[16], new byte[16]);
        var output = new MemoryStream();
        Assert.Equal(PatchResult.BadControl, BinaryPatch.Apply(new byte[8], patch, output));
        // The refusal must come before the surplus bytes are written, so the output never outgrows
        // the declared size.
        Assert.True(output.Length <= newSize);
    }

    [Fact]
    public void Old_positions_outside_the_old_file_add_nothing()
    {
        // Seek before the start, then read across the old file's end: only the overlap is added.
        var patch = Build(6, [(0, 0, -2), (6, 0, 0)], [1, 1, 1, 1, 1, 1], []);
        var output = new MemoryStream();
        Assert.Equal(PatchResult.Ok, BinaryPatch.Apply(new byte[] { 10, 20 }, patch, output));
        // The first triple only moves the old position from 0 to -2. The second then reads old
        // positions -2 to 3, of which only 0 and 1 exist, so output bytes 2 and 3 become 1 + 10
        // and 1 + 20 and the rest keep their difference byte of 1.
        Assert.Equal(new byte[] { 1, 1, 11, 21, 1, 1 }, output.ToArray());
    }

    [Fact]
    public void Offsets_keep_their_sign_in_the_top_bit()
    {
        // Offsets are a little-endian magnitude with a sign bit, not two's complement: magnitude 5
        // with 0x80 in the last byte is -5. Below, 2 + 1 * 256 gives 0x0102.
        Assert.Equal(-5, BinaryPatch.ReadOffset([5, 0, 0, 0, 0, 0, 0, 0x80]));
        Assert.Equal(0x0102, BinaryPatch.ReadOffset([2, 1, 0, 0, 0, 0, 0, 0]));
    }

    private (byte[] Old, byte[] New) MakePair(string kind)
    {
        // A fixed seed repeats the same bytes on every run. It comes from the name's length, so
        // "edits" and "grown" share the same old file.
        var random = new Random(kind.Length * 7919);
        var old = new byte[200_000];
        random.NextBytes(old);
        var @new = (byte[])old.Clone();
        // Flips bits in 201 scattered bytes, at 0, 997 and so on up to 199,400. XOR with a nonzero
        // value changes every byte it touches.
        for (var i = 0; i < @new.Length; i += 997)
        {
            @new[i] ^= 0x5A;
        }

        // "grown" inserts 30,000 bytes at 50,000, giving 230,000; "shrunk" drops 40,000 to
        // 119,999, leaving 120,000. The tiny pairs have a side of 3 bytes, which leaves almost
        // nothing to match.
        return kind switch
        {
            "grown" => (old, [.. @new[..50_000], .. Enumerable.Range(0, 30_000).Select(i => (byte)i), .. @new[50_000..]]),
            "shrunk" => (old, [.. @new[..40_000], .. @new[120_000..]]),
            "tiny-old" => (old[..3], @new[..5000]),
            "tiny-new" => (old, @new[..3]),
            _ => (old, @new),
        };
    }

    private string Write(string name, byte[] bytes)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    private static byte[] WithOffset(byte[] patch, int at, long value)
    {
        var copy = (byte[])patch.Clone();
        // The magnitude and the sign bit are written apart, so -1 becomes 01, six zero bytes and
        // 80. Math.Abs throws for long.MinValue, which has no positive counterpart.
        var magnitude = (ulong)Math.Abs(value);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt64LittleEndian(copy.AsSpan(at), magnitude | (value < 0 ? 1UL << 63 : 0));
        return copy;
    }

    private static byte[] Build(long newSize, (long Add, long Copy, long Seek)[] triples, byte[] diff, byte[] extra)
    {
        // A triple takes 24 bytes: three offsets of 8 bytes for add, copy and seek.
        var ctrl = new byte[triples.Length * 24];
        for (var i = 0; i < triples.Length; i++)
        {
            Offset(ctrl, i * 24, triples[i].Add);
            Offset(ctrl, (i * 24) + 8, triples[i].Copy);
            Offset(ctrl, (i * 24) + 16, triples[i].Seek);
        }

        // The blocks are compressed one by one because the header stores the compressed lengths of
        // the first two. The extra block needs none, as it runs to the end of the patch.
        var c = Bzip(ctrl);
        var d = Bzip(diff);
        var header = new byte[32];
        "BSDIFF40"u8.CopyTo(header);
        Offset(header, 8, c.Length);
        Offset(header, 16, d.Length);
        Offset(header, 24, newSize);
        return [.. header, .. c, .. d, .. Bzip(extra)];
    }

    private static void Offset(byte[] into, int at, long value)
    {
        var magnitude = (ulong)Math.Abs(value);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt64LittleEndian(into.AsSpan(at), magnitude | (value < 0 ? 1UL << 63 : 0));
    }

    private static byte[] Bzip(byte[] data)
    {
        var output = new MemoryStream();
        // The stream must be disposed before ToArray, since closing it writes the last compressed
        // data.
        using (var bz = BZip2Stream.Create(output, CompressionMode.Compress, false, leaveOpen: true))
        {
            bz.Write(data);
        }

        return output.ToArray();
    }

    private static void RunTool(string tool, params string[] args)
    {
        var start = new ProcessStartInfo("/usr/bin/" + tool) { RedirectStandardError = true };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start)!;
        // Read to the end before waiting: a tool that fills the error pipe would otherwise block
        // while this process waits for it to exit.
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"{tool}: {error}");
    }
}
