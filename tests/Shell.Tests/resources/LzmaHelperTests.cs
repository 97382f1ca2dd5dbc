/*
 * Tests the container written by LzmaHelper: four bytes of little-endian size, five bytes of LZMA
 * properties, then the stream. Contents go through CompressFile or CompressBuffer and must come
 * back the same from the three readers: array to array, path to path and array to stream. Damaged
 * containers are made from a good one by Patch, WithSize, WrongKey or slicing, and the readers
 * must agree on them too. The tests also pin down what happens to output files and streams when
 * decoding fails.
 */
using System.Buffers.Binary;

namespace Shell.Tests.Resources;

// The file forms keep to the data folder, a process-wide setting: the tests' folder is the data folder.
[Collection(ResourcesCollection.Name)]
public sealed class LzmaHelperTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("lzma-tests-").FullName;

    public LzmaHelperTests() => Engine.Application.PersistentDataPath = _folder;

    public void Dispose()
    {
        Engine.Application.PersistentDataPath = "";
        Directory.Delete(_folder, recursive: true);
    }

    public static TheoryData<string, byte[]> Inputs => new()
    {
        { "empty", [] },
        { "one byte", [42] },
        { "text", System.Text.Encoding.UTF8.GetBytes(string.Concat(Enumerable.Range(0, 3000).Select(i => $"line {i % 17}\n"))) },
        { "noise", Noise(200_000, 7) },

        // Matches reaching back almost the whole output: the decoder's window must hold all of it.
        { "far repeat", [.. Noise(60_000, 11), .. Noise(60_000, 11), 1] },
    };

    /// <summary>
    /// The same length and seed give the same bytes, so the two halves of "far repeat" are
    /// identical and each match reaches back 60,000 bytes.
    /// </summary>
    private static byte[] Noise(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    [Theory]
    [MemberData(nameof(Inputs))]
    public void Every_reader_gives_back_what_CompressFile_wrote(string name, byte[] content)
    {
        var source = Path.Combine(_folder, name + ".in");
        var container = Path.Combine(_folder, name + ".lzma");
        File.WriteAllBytes(source, content);
        LzmaHelper.CompressFile(source, container);
        var packed = File.ReadAllBytes(container);

        Assert.Equal(content.Length, BinaryPrimitives.ReadInt32LittleEndian(packed));
        // 5D is the LZMA properties byte (lc 3, lp 0, pb 2). The next four bytes are the
        // dictionary size, little-endian: 0x00400000, or 4 MiB.
        Assert.Equal("5D00004000", Convert.ToHexString(packed, 4, 5));
        // The file and buffer forms must write the same container, byte for byte.
        Assert.Equal(packed, LzmaHelper.CompressBuffer(content));

        Assert.Equal(content, LzmaHelper.DecompressBuffer(packed));

        var viaPath = Path.Combine(_folder, name + ".path.out");
        Assert.True(LzmaHelper.DecompressFile(container, viaPath));
        Assert.Equal(content, File.ReadAllBytes(viaPath));

        var viaStream = Path.Combine(_folder, name + ".stream.out");
        using var output = new FileStream(viaStream, FileMode.Create);
        Assert.True(LzmaHelper.DecompressFile(packed, output));
        // DecompressFile closes the stream it is given. The check on the next line relies on this,
        // since the file can be read in full only once the writer has flushed and let go of it.
        Assert.False(output.CanWrite);
        Assert.Equal(content, File.ReadAllBytes(viaStream));
    }

    [Fact]
    public void Bytes_after_the_stream_are_ignored()
    {
        var content = Noise(5000, 3).Concat(new byte[5000]).ToArray();
        var packed = LzmaHelper.CompressBuffer(content);
        // The reader stops once it has produced the stated 10,000 bytes, so the 777 bytes of noise
        // behind the stream are not looked at as data.
        var padded = packed.Concat(Noise(777, 4)).ToArray();
        Assert.Equal(content, LzmaHelper.DecompressBuffer(padded));
    }

    // Each damage, and whether it must fail: a stream without a checksum may decode damaged bytes to other
    // bytes of the right length, but a stream that ends before its stated size never decodes.
    public static TheoryData<string, Func<byte[], byte[]>, bool> Damages => new()
    {
        { "invalid properties byte", p => Patch(p, 4, 0xFF), true },
        { "dictionary of 4 GiB", p => Patch(Patch(Patch(Patch(p, 5, 0xFF), 6, 0xFF), 7, 0xFF), 8, 0xFF), true },
        { "negative size", p => Patch(p, 3, 0x80), true },
        { "size larger than the stream", p => Patch(p, 2, 0x7F), true },
        { "size one byte more than the stream holds", p => WithSize(p, BinaryPrimitives.ReadInt32LittleEndian(p) + 1), true },
        { "stream cut in half", p => p[..(p.Length / 2)], true },
        { "last byte of the stream cut", p => p[..^1], true },
        { "header only", p => p[..9], true },
        { "shorter than the header", p => p[..5], true },
        { "nothing", p => [], true },
        { "damaged stream", p => Enumerable.Range(0, p.Length).Select(i => i > 12 && i % 5 == 0 ? (byte)(p[i] ^ 0x5A) : p[i]).ToArray(), false },
        { "wrong RC4 key", p => WrongKey(p), false },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void Damaged_containers_fail_cleanly(string name, Func<byte[], byte[]> damage, bool fails)
    {
        // 31 and 1000 share no factor, so each thousand steps give every number from 0 to 999
        // once: 2,890 digits and 1,000 spaces. Four rounds make 15,560 bytes, or 0x3CC8. Setting
        // byte 2 of the size to 0x7F then states 0x7F3CC8, over eight million bytes, far more than
        // the stream holds.
        var content = System.Text.Encoding.UTF8.GetBytes(string.Concat(Enumerable.Range(0, 4000).Select(i => $"{i * 31 % 1000} ")));
        var bad = damage(LzmaHelper.CompressBuffer(content));

        var decoded = LzmaHelper.DecompressBuffer(bad);
        if (fails)
        {
            Assert.Null(decoded);
        }
        else
        {
            // Damage that need not fail may still not go unnoticed in the result: the reader gives
            // null or bytes that differ from the content.
            Assert.True(decoded is null || !decoded.AsSpan().SequenceEqual(content), name);
        }

        // The three readers agree on the outcome and on the bytes.
        var path = Path.Combine(_folder, "bad.out");
        using var output = new FileStream(path, FileMode.Create);
        var ok = LzmaHelper.DecompressFile(bad, output);
        Assert.False(output.CanWrite);
        Assert.Equal(decoded is not null, ok);
        if (decoded is not null)
        {
            Assert.Equal(decoded, File.ReadAllBytes(path));
        }

        var container = Path.Combine(_folder, "bad.lzma");
        var kept = Path.Combine(_folder, "kept.out");
        File.WriteAllBytes(container, bad);
        // The path form gets a target that already holds something. A failed decode must leave
        // that text alone, and a successful one must replace it completely.
        File.WriteAllText(kept, "stored before");
        Assert.Equal(decoded is not null, LzmaHelper.DecompressFile(container, kept));
        Assert.Equal(decoded ?? "stored before"u8.ToArray(), File.ReadAllBytes(kept));
        // The exact listing shows that no temporary or half-written file stays behind, whether
        // decoding worked or not.
        Assert.Equal(["bad.lzma", "bad.out", "kept.out"], Directory.GetFiles(_folder).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void A_header_alone_claims_no_memory()
    {
        // Nine bytes of header state a size of about 2 GiB. The reader must find out that no
        // stream follows before it reserves room for the output, so under 1 MiB may be allocated.
        var header = WithSize(LzmaHelper.CompressBuffer([1, 2, 3])[..9], int.MaxValue);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(LzmaHelper.DecompressBuffer(header));
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 1 << 20);
    }

    [Fact]
    public void The_path_form_keeps_the_stored_output_when_the_input_is_missing()
    {
        var output = Path.Combine(_folder, "stored.out");
        File.WriteAllText(output, "stored before");
        // A missing input raises, unlike a damaged one, which gives false. In both cases an
        // existing output keeps its content, and below no new output file appears.
        Assert.Throws<FileNotFoundException>(() => LzmaHelper.DecompressFile(Path.Combine(_folder, "missing"), output));
        Assert.Equal("stored before", File.ReadAllText(output));
        Assert.Equal(["stored.out"], Directory.GetFiles(_folder).Select(Path.GetFileName));

        var fresh = Path.Combine(_folder, "fresh.out");
        Assert.Throws<FileNotFoundException>(() => LzmaHelper.DecompressFile(Path.Combine(_folder, "missing"), fresh));
        Assert.False(File.Exists(fresh));
    }

    [Fact]
    public void An_empty_container_decodes_to_nothing()
    {
        var packed = LzmaHelper.CompressBuffer([]);
        Assert.Equal(0, BinaryPrimitives.ReadInt32LittleEndian(packed));
        Assert.Empty(LzmaHelper.DecompressBuffer(packed)!);
        // The header alone is enough here: with a stated size of 0 the reader needs nothing from
        // the stream. An empty result is an empty array, while null means failure.
        Assert.Empty(LzmaHelper.DecompressBuffer(packed[..9])!);
    }

    [Fact]
    public void No_input_array_raises_but_still_closes_the_output()
    {
        var output = new MemoryStream();
        // The cast picks the overload that takes an array, as a bare null would also fit the path
        // form. The output is closed even though the call raises.
        Assert.Throws<ArgumentNullException>(() => LzmaHelper.DecompressFile((byte[])null!, output));
        Assert.False(output.CanWrite);
        Assert.Throws<ArgumentNullException>(() => LzmaHelper.DecompressBuffer(null!));
    }

    [Fact]
    public void CompressFile_without_input_writes_nothing()
    {
        var output = Path.Combine(_folder, "none.lzma");
        // CompressFile returns quietly when its source is missing, whereas DecompressFile raises
        // for a missing path.
        LzmaHelper.CompressFile(Path.Combine(_folder, "missing"), output);
        Assert.False(File.Exists(output));
    }

    /// <summary>
    /// Changes a copy, so calls can be nested to set several bytes. Positions 0 to 3 are the size,
    /// lowest byte first: 0x80 at 3 sets the sign bit and makes it negative. Position 4 is the
    /// properties byte and 5 to 8 are the dictionary size.
    /// </summary>
    private static byte[] Patch(byte[] bytes, int at, byte value)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] = value;
        return copy;
    }

    private static byte[] WithSize(byte[] bytes, int size)
    {
        var copy = (byte[])bytes.Clone();
        BinaryPrimitives.WriteInt32LittleEndian(copy, size);
        return copy;
    }

    /// <summary>
    /// Runs the whole container, header included, through rc4_go with an eight-byte key. The clone
    /// is both the source and the ref target, so the caller's array stays as it was.
    /// </summary>
    private static byte[] WrongKey(byte[] packed)
    {
        var copy = (byte[])packed.Clone();
        Rc4.rc4_go(ref copy, copy, copy.Length, [1, 2, 3, 4, 5, 6, 7, 8], 8, 1);
        return copy;
    }
}
