/*
 * Tests ZipArchiveReader over byte arrays and files: the entry index, lookup by name, whole and
 * streamed reads, data offsets, zip64, concurrent use and refusal of bad input. Valid input comes
 * from MixedEntries, from small archives built with ZipTestArchives or from the framework's
 * writer, and some cases patch header fields in the built bytes at fixed offsets. The loops over
 * cuts and flipped bytes hand their bytes to ExpectOnlyDataErrors, which tries three ways of
 * reading each entry. Many expectations go by entry index, so the order in which files are added
 * matters.
 */
using System.IO.Compression;
using Engine.Zip;

namespace Engine.Tests.Zip;

public sealed class ZipArchiveReaderTests : IDisposable
{
    /// <summary>
    /// Each test case runs in its own instance and so in its own folder, which lets several tests
    /// use the name a.zip.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("zip-tests-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Null content marks a directory, while an empty string is a file of no bytes. Tests use fixed
    /// positions in this list (2 and 3 for the two spellings of a.txt, 5 for packed.txt), so new
    /// rows belong at the end.
    /// </summary>
    private static readonly (string Name, string? Content, ZipCompressionMethod Method)[] MixedEntries =
    [
        ("Root.TXT", "root", ZipCompressionMethod.Stored),
        ("dir/", null, ZipCompressionMethod.Stored),
        ("dir/A.txt", "upper", ZipCompressionMethod.Stored),
        ("dir/a.txt", "lower", ZipCompressionMethod.Stored),
        ("win\\path\\File.lua", "return 1", ZipCompressionMethod.Stored),
        ("packed.txt", string.Concat(Enumerable.Repeat("deflate me ", 500)), ZipCompressionMethod.Deflated),
        ("../escape.txt", "never extracted", ZipCompressionMethod.Stored),
        ("/rooted.txt", "never extracted", ZipCompressionMethod.Stored),
        ("empty.bin", "", ZipCompressionMethod.Stored),
        ("ünï.txt", "utf8 name", ZipCompressionMethod.Deflated),
    ];

    /// <summary>
    /// Builds the bytes anew on each call, which is what lets The_writer_is_deterministic compare
    /// two separate runs.
    /// </summary>
    private static byte[] MixedArchive() => ZipTestArchives.Build(w =>
    {
        foreach (var (name, content, method) in MixedEntries)
        {
            if (content is null)
            {
                w.AddDirectory(name);
            }
            else
            {
                w.AddFile(name, ZipTestArchives.Text(content), method);
            }
        }
    });

    [Fact]
    public void Index_keeps_stored_names_order_and_kinds()
    {
        using var zip = ZipArchiveReader.Open(MixedArchive());

        Assert.Equal(MixedEntries.Select(e => e.Name), zip.Entries.Select(e => e.Name));
        // Index must equal the position in the central directory, because the other tests pass it
        // straight to ReadAllBytes, OpenEntry and GetDataOffset.
        Assert.Equal(Enumerable.Range(0, MixedEntries.Length), zip.Entries.Select(e => e.Index));
        Assert.Equal(MixedEntries.Select(e => e.Content is null), zip.Entries.Select(e => e.IsDirectory));
        // The entry exposes the method as the raw number from the header, so an unknown one such
        // as 14 can still be listed.
        Assert.Equal(MixedEntries.Select(e => (ushort)e.Method), zip.Entries.Select(e => e.Method));
    }

    [Fact]
    public void Entries_are_found_by_their_exact_stored_name()
    {
        using var zip = ZipArchiveReader.Open(MixedArchive());

        Assert.True(zip.TryGetEntry("dir/A.txt", out var upper));
        Assert.True(zip.TryGetEntry("dir/a.txt", out var lower));
        // The two names differ only in case. A lookup that ignored case would give the same index
        // twice, or fail on the clash.
        Assert.Equal((2, 3), (upper.Index, lower.Index));
        Assert.True(zip.TryGetEntry("win\\path\\File.lua", out _));
        Assert.False(zip.TryGetEntry("DIR/a.txt", out _));
        // Backslashes are part of the stored name and are not turned into slashes, so this
        // spelling must miss.
        Assert.False(zip.TryGetEntry("win/path/File.lua", out _));
    }

    [Fact]
    public void Contents_read_back_through_streams_and_whole_reads()
    {
        using var zip = ZipArchiveReader.Open(MixedArchive());
        for (var i = 0; i < MixedEntries.Length; i++)
        {
            // The pattern skips null only. The empty string of empty.bin passes it, so a file of
            // no bytes is read both ways too.
            if (MixedEntries[i].Content is not { } expected)
            {
                continue;
            }

            Assert.Equal(expected, System.Text.Encoding.UTF8.GetString(zip.ReadAllBytes(i)));
            using var stream = zip.OpenEntry(i);
            using var reader = new StreamReader(stream);
            Assert.Equal(expected, reader.ReadToEnd());
        }
    }

    [Fact]
    public void Stored_data_offsets_match_a_plain_file_read()
    {
        var path = Path.Combine(_folder, "a.zip");
        File.WriteAllBytes(path, MixedArchive());
        var raw = File.ReadAllBytes(path);
        using var zip = ZipArchiveReader.Open(path);
        Assert.Equal(path, zip.Path);
        // Only stored entries can be compared with raw file bytes, since for them the bytes on
        // disk are the content.
        foreach (var entry in zip.Entries.Where(e => e.IsStored && e.IsFile))
        {
            var offset = zip.GetDataOffset(entry.Index);
            using var file = File.OpenRead(path);
            file.Position = offset;
            var bytes = new byte[entry.CompressedSize];
            file.ReadExactly(bytes);
            // The offset counts from the start of the file, so a caller can seek there without the
            // reader. Any slip into the header or the next entry shows up as a difference here.
            Assert.Equal(zip.ReadAllBytes(entry.Index), bytes);
            Assert.Equal(raw.AsSpan((int)offset, bytes.Length).ToArray(), bytes);
        }
    }

    /// <summary>
    /// The data's place has to come from the local header, whose extra field may differ from the
    /// central record's. pad.bin comes first with a name of 7 bytes, so its data starts at 30 + 7 =
    /// 37, or at 49 with 12 extra bytes; going by the central record alone would begin 12 bytes
    /// early. The padding pushes the other entries far into the file.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(0, 12)]
    [InlineData(200_000, 0)]
    [InlineData(200_000, 12)]
    public void Archive_files_small_and_large_read_the_same_whatever_extra_fields_the_local_headers_carry(int padding, int localExtra)
    {
        var pad = new byte[padding];
        // A fixed seed keeps the padding the same in each run.
        new Random(7).NextBytes(pad);
        var plain = ZipTestArchives.Build(w =>
        {
            w.AddFile("pad.bin", pad);
            foreach (var (name, content, method) in MixedEntries.Where(e => e.Content is not null))
            {
                w.AddFile(name, ZipTestArchives.Text(content!), method);
            }
        });
        var path = Path.Combine(_folder, "a.zip");
        File.WriteAllBytes(path, localExtra > 0 ? ZipTestArchives.WithLocalExtra(plain, localExtra) : plain);
        var raw = File.ReadAllBytes(path);

        using var zip = ZipArchiveReader.Open(path);
        Assert.Equal(pad, zip.ReadAllBytes(0));
        // Entries are looked up by name because pad.bin takes index 0 and the directory is left
        // out, so positions no longer match MixedEntries.
        foreach (var (name, content, _) in MixedEntries.Where(e => e.Content is not null))
        {
            Assert.True(zip.TryGetEntry(name, out var entry));
            var expected = ZipTestArchives.Text(content!);

            // Twice: the first read finds the data past the local header, the second starts there.
            Assert.Equal(expected, zip.ReadAllBytes(entry.Index));
            Assert.Equal(expected, zip.ReadAllBytes(entry.Index));
            using var stream = zip.OpenEntry(entry.Index);
            var copy = new MemoryStream();
            stream.CopyTo(copy);
            Assert.Equal(expected, copy.ToArray());
            if (entry.IsStored)
            {
                var offset = zip.GetDataOffset(entry.Index);
                Assert.Equal(expected, raw.AsSpan((int)offset, expected.Length).ToArray());
            }
        }
    }

    [Fact]
    public void Archives_from_the_framework_writer_are_read()
    {
        var output = new MemoryStream();
        // The framework writes the central directory when the ZipArchive is disposed, so the block
        // must close before the bytes are taken. leaveOpen keeps that from closing the output
        // stream.
        using (var archive = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            archive.CreateEntry("folder/");
            using (var s = archive.CreateEntry("folder/deflated.txt", CompressionLevel.Optimal).Open())
            {
                s.Write(ZipTestArchives.Text(string.Concat(Enumerable.Repeat("abc", 1000))));
            }

            using (var s = archive.CreateEntry("Stored.BIN", CompressionLevel.NoCompression).Open())
            {
                s.Write([1, 2, 3, 4, 5]);
            }
        }

        using var zip = ZipArchiveReader.Open(output.ToArray());
        Assert.Equal(["folder/", "folder/deflated.txt", "Stored.BIN"], zip.Entries.Select(e => e.Name));
        Assert.True(zip.Entries[0].IsDirectory);
        Assert.Equal(string.Concat(Enumerable.Repeat("abc", 1000)), System.Text.Encoding.UTF8.GetString(zip.ReadAllBytes(1)));
        // Only the content is checked, not the method, so the test does not depend on how the
        // framework stores an entry at NoCompression.
        Assert.Equal([1, 2, 3, 4, 5], zip.ReadAllBytes(2));
    }

    [Fact]
    public void Archives_from_our_writer_are_read_by_the_framework()
    {
        using var archive = new ZipArchive(new MemoryStream(MixedArchive()), ZipArchiveMode.Read);
        Assert.Equal(MixedEntries.Select(e => e.Name), archive.Entries.Select(e => e.FullName));
        using var reader = new StreamReader(archive.GetEntry("packed.txt")!.Open());
        Assert.Equal(MixedEntries[5].Content, reader.ReadToEnd());
        // 1980-01-01 is the earliest date a zip header can hold. A fixed stamp keeps the clock out
        // of the bytes, and DateTime drops the offset, so the local time zone has no effect.
        Assert.Equal(new DateTime(1980, 1, 1), archive.Entries[0].LastWriteTime.DateTime);
    }

    [Fact]
    public void Zip64_end_records_are_followed()
    {
        var plain = ZipTestArchives.Build(w =>
        {
            w.AddFile("one.txt", ZipTestArchives.Text("1"));
            w.AddFile("two.txt", ZipTestArchives.Text("22"), ZipCompressionMethod.Deflated);
        });
        // ToZip64 fills the count, size and offset of the plain end record with all ones, so the
        // entries can only be found through the zip64 record.
        using var zip = ZipArchiveReader.Open(ZipTestArchives.ToZip64(plain));
        Assert.Equal(["one.txt", "two.txt"], zip.Entries.Select(e => e.Name));
        Assert.Equal("22", System.Text.Encoding.UTF8.GetString(zip.ReadAllBytes(1)));
    }

    [Fact]
    public void The_writer_is_deterministic()
    {
        Assert.Equal(MixedArchive(), MixedArchive());
    }

    /// <summary>
    /// The archive itself must open and list its entry. The refusal comes when that entry is read,
    /// so one unreadable entry does not block the others.
    /// </summary>
    [Theory]
    [InlineData(0x0001, 0, typeof(NotSupportedException))] // encrypted
    [InlineData(0x0000, 14, typeof(NotSupportedException))] // LZMA method
    public void Unreadable_entries_fail_when_opened(ushort flags, ushort method, Type expected)
    {
        var archive = ZipTestArchives.Build(w => w.AddFile("x.txt", ZipTestArchives.Text("x")));
        PatchEntryHeaders(archive, flags, method);
        using var zip = ZipArchiveReader.Open(archive);
        Assert.Single(zip.Entries);
        Assert.Throws(expected, () => zip.OpenEntry(0));
        Assert.Throws(expected, () => zip.ReadAllBytes(0));
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3 })]
    [InlineData(new byte[] { 0x50, 0x4b, 0x05, 0x06, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 })]
    public void Files_that_are_no_archive_give_invalid_data(byte[] bytes)
    {
        // Only a row of at least 22 bytes, the length of an end record without a comment, takes
        // this branch. Its entry count is zero, so it opens and lists nothing; the shorter rows go
        // on to the exception check.
        if (bytes.Length >= 22 && bytes[0] == 0x50)
        {
            // An empty archive is a valid one.
            using var empty = ZipArchiveReader.Open(bytes);
            Assert.Empty(empty.Entries);
            return;
        }

        Assert.Throws<InvalidDataException>(() => ZipArchiveReader.Open(bytes));
    }

    [Fact]
    public void Truncated_or_damaged_archives_fail_with_data_errors_only()
    {
        // Lined up with the entry indexes: the directory is entry 0, and its true content is
        // empty.
        string[] contents = ["", "stored text", string.Concat(Enumerable.Repeat("zz", 100))];
        var archive = ZipTestArchives.Build(w =>
        {
            w.AddDirectory("d");
            w.AddFile("d/s.txt", ZipTestArchives.Text(contents[1]));
            w.AddFile("d/z.txt", ZipTestArchives.Text(contents[2]), ZipCompressionMethod.Deflated);
        });
        var expected = contents.Select(ZipTestArchives.Text).ToArray();

        // Stops one byte short of the full length, so each input really lacks something.
        for (var cut = 0; cut < archive.Length; cut++)
        {
            ExpectOnlyDataErrors(archive[..cut], expected);
        }

        for (var at = 0; at < archive.Length; at++)
        {
            // Lowest bit, highest bit and all bits. None of the masks is zero, so the byte always
            // changes, and a size or offset moves by a little or by a lot.
            foreach (var flip in new byte[] { 0x01, 0x80, 0xFF })
            {
                var damaged = (byte[])archive.Clone();
                damaged[at] ^= flip;
                ExpectOnlyDataErrors(damaged, expected);
            }
        }
    }

    /// <summary>
    /// A compressed size of -1 leaves the real value in place. Deflate expands by at most about
    /// 1032 to 1, so 2,000,000 bytes would need over 1,900 compressed ones, more than the whole
    /// archive has. In the stored rows the claim exceeds the archive, or the two sizes disagree.
    /// </summary>
    public static TheoryData<string, ZipCompressionMethod, long, long> HugeClaims => new()
    {
        { "deflated, 2 GiB", ZipCompressionMethod.Deflated, -1, int.MaxValue - 1000 },
        { "deflated, past the ratio", ZipCompressionMethod.Deflated, -1, 2_000_000 },
        { "stored, 2 GiB both", ZipCompressionMethod.Stored, int.MaxValue - 1000, int.MaxValue - 1000 },
        { "stored, larger content", ZipCompressionMethod.Stored, -1, 100_000_000 },
    };

    [Theory]
    [MemberData(nameof(HugeClaims))]
    public void Sizes_the_archive_cannot_hold_fail_before_anything_is_allocated(string name, ZipCompressionMethod method, long compressed, long uncompressed)
    {
        var archive = ZipTestArchives.Build(w => w.AddFile("big.bin", ZipTestArchives.Text(string.Concat(Enumerable.Repeat("big ", 100))), method));
        // Guards the premise that the claims cannot fit. The stored form takes 30 + 7 + 400 bytes
        // for the entry, 46 + 7 for its central record and 22 for the end record, 512 in all
        // without extra fields.
        Assert.InRange(archive.Length, 0, 600);
        var central = archive.AsSpan().IndexOf(new byte[] { 0x50, 0x4b, 0x01, 0x02 });
        if (compressed >= 0)
        {
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(archive.AsSpan(central + 20), (uint)compressed);
        }

        // In a central record the compressed size is at offset 20 and the uncompressed size at 24.
        // The local header keeps the true sizes, so the false claim stands in the directory alone.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(archive.AsSpan(central + 24), (uint)uncompressed);
        using var zip = ZipArchiveReader.Open(archive);

        // Measured after Open, so the limit of 1 MiB covers just the two refused reads, their
        // exceptions included.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Throws<InvalidDataException>(() => zip.ReadAllBytes(0));
        // The copy is part of the check, because the stream may report the error at opening or
        // only while it is read.
        Assert.Throws<InvalidDataException>(() =>
        {
            using var stream = zip.OpenEntry(0);
            stream.CopyTo(Stream.Null);
        });
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated < 1 << 20, $"{name}: {allocated} bytes allocated");
    }

    [Fact]
    public void Entries_are_read_from_several_threads_at_once()
    {
        // Each entry differs in length and pattern, so data mixed up between threads cannot pass.
        // The cast keeps the low byte: for i = 2 and b = 100, 300 becomes 44.
        var contents = Enumerable.Range(0, 16).Select(i => Enumerable.Range(0, 5000 + i).Select(b => (byte)(b * (i + 1))).ToArray()).ToArray();
        var path = Path.Combine(_folder, "threads.zip");
        File.WriteAllBytes(path, ZipTestArchives.Build(w =>
        {
            for (var i = 0; i < contents.Length; i++)
            {
                w.AddFile($"e{i}.bin", contents[i], i % 2 == 0 ? ZipCompressionMethod.Stored : ZipCompressionMethod.Deflated);
            }
        }));

        using var zip = ZipArchiveReader.Open(path);
        var failures = 0;
        // 256 rounds over 16 entries read each entry 16 times, so threads can overlap on one entry
        // as well as on neighbours.
        Parallel.For(0, 256, new ParallelOptions { MaxDegreeOfParallelism = 8 }, n =>
        {
            var i = n % contents.Length;
            using var stream = zip.OpenEntry(i);
            var copy = new MemoryStream();
            // The small odd buffer splits an entry of about 5,000 bytes into many reads, which
            // gives other threads room to come in between.
            stream.CopyTo(copy, 333);
            if (!copy.ToArray().AsSpan().SequenceEqual(contents[i]) || !zip.ReadAllBytes(i).AsSpan().SequenceEqual(contents[i]))
            {
                // Counted and asserted after the loop, since an assertion thrown inside
                // Parallel.For would arrive wrapped in an AggregateException. The count needs
                // Interlocked because several threads may add to it.
                Interlocked.Increment(ref failures);
            }
        });
        Assert.Equal(0, failures);
    }

    // Whatever reads back without an error is the entry's true content, through either way of reading.
    private static void ExpectOnlyDataErrors(byte[] bytes, byte[][] expected)
    {
        // The outer catch accepts InvalidDataException alone, so opening may fail in no other way.
        // Failed assertions are of no caught type and pass through both levels of catch.
        try
        {
            using var zip = ZipArchiveReader.Open(bytes);
            foreach (var entry in zip.Entries)
            {
                var truth = entry.Index < expected.Length ? expected[entry.Index] : null;
                // Each way of reading has its own try, so an error in one does not keep the others
                // from being checked.
                try
                {
                    var whole = zip.ReadAllBytes(entry.Index);
                    Assert.True(truth is not null && whole.AsSpan().SequenceEqual(truth), $"entry {entry.Index} read back damaged");
                }
                catch (Exception e) when (e is InvalidDataException or NotSupportedException or EndOfStreamException)
                {
                }

                try
                {
                    using var s = zip.OpenEntry(entry.Index);
                    var copy = new MemoryStream();
                    s.CopyTo(copy);
                    Assert.True(truth is not null && copy.ToArray().AsSpan().SequenceEqual(truth), $"entry {entry.Index} streamed back damaged");
                }
                catch (Exception e) when (e is InvalidDataException or NotSupportedException or EndOfStreamException)
                {
                }

                try
                {
                    // A reader that takes just the stated length, as callers of a stored entry's window do.
                    using var s = zip.OpenEntry(entry.Index);
                    // The size comes from a directory that may be damaged. Opening the entry first
                    // means that a size refused there never reaches this allocation.
                    var exact = new byte[entry.UncompressedSize];
                    // ReadExactly stops once the array is full and does not read on to the end of
                    // the stream, so damage must be reported by the last stated byte. A stream
                    // that ends early gives EndOfStreamException.
                    s.ReadExactly(exact);
                    Assert.True(truth is not null && exact.AsSpan().SequenceEqual(truth), $"entry {entry.Index} read to its length damaged");
                }
                catch (Exception e) when (e is InvalidDataException or NotSupportedException or EndOfStreamException)
                {
                }
            }
        }
        catch (InvalidDataException)
        {
        }
    }

    /// <summary>
    /// Changes the array in place and expects one entry at the very start, since it patches offset
    /// 0 and the first central record.
    /// </summary>
    private static void PatchEntryHeaders(byte[] archive, ushort flags, ushort method)
    {
        // Local header at 0; the central header follows the entry data.
        var central = archive.AsSpan().IndexOf(new byte[] { 0x50, 0x4b, 0x01, 0x02 });
        // The flags are at offset 6 in a local header and 8 in a central record, and the method
        // follows 2 bytes later in both. Patching both keeps the headers in agreement, so the
        // reader meets the flag or method and not a mismatch.
        foreach (var (at, flagOffset) in new[] { (0, 6), (central, 8) })
        {
            System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(archive.AsSpan(at + flagOffset), flags);
            System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(archive.AsSpan(at + flagOffset + 2), method);
        }
    }
}
