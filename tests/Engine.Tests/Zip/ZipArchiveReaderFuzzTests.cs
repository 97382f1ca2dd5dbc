/*
 * Damages a small valid archive in up to 3000 ways and checks that each read either throws an
 * accepted data error or returns the exact original bytes. Content makes the payloads, Mutate
 * returns one damaged copy for each case, OpenOrNull filters out refused archives and Check judges
 * each read. One seeded Random feeds payloads and damage alike, so adding or removing a draw
 * changes every later case. Memory use is measured from opening to the last read of each case.
 */
using System.Diagnostics;
using Engine.Zip;

namespace Engine.Tests.Zip;

/// <summary>Random, truncated and bit-flipped archives: opening and reading end with a data error or the true content.</summary>
public sealed class ZipArchiveReaderFuzzTests
{
    private const int Seed = 60091;
    private const int Cases = 3000;
    /// <summary>
    /// Checked between cases, so a pass on a slow machine may cover fewer rounds than Cases.
    /// </summary>
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(20);

    [Fact]
    public void Hostile_archives_give_data_errors_or_the_true_content_and_allocate_no_more_than_they_hold()
    {
        var random = new Random(Seed);
        var contents = Enumerable.Range(0, 8).Select(i => Content(random, i)).ToArray();
        var archive = ZipTestArchives.Build(w =>
        {
            for (var i = 0; i < contents.Length; i++)
            {
                // Methods alternate by two and kinds of content by three, so they mix: entry 0 is
                // stored noise, entry 3 deflated noise and entry 5 a deflated run of one letter.
                w.AddFile($"f{i}.bin", contents[i], i % 2 == 0 ? ZipCompressionMethod.Stored : ZipCompressionMethod.Deflated);
            }
        });

        var clock = Stopwatch.StartNew();
        for (var n = 0; n < Cases && clock.Elapsed < Budget; n++)
        {
            var (kind, bytes) = Mutate(random, archive);
            var context = $"case {n} ({kind}) of seed {Seed}";
            // Taken after Mutate, so the damaged copy itself is not counted. The counter covers
            // this thread alone, which keeps tests running in parallel out of the figure.
            var before = GC.GetAllocatedBytesForCurrentThread();
            using var zip = OpenOrNull(bytes);
            if (zip is null)
            {
                continue;
            }

            foreach (var entry in zip.Entries)
            {
                // Damage can make up entries beyond the eight real ones. Their truth is null, and
                // Check then fails on a read that succeeds.
                var truth = entry.Index < contents.Length ? contents[entry.Index] : null;
                Check(() => zip.ReadAllBytes(entry.Index), truth, context);
                Check(
                    () =>
                    {
                        using var stream = zip.OpenEntry(entry.Index);
                        var copy = new MemoryStream();
                        stream.CopyTo(copy);
                        return copy.ToArray();
                    },
                    truth,
                    context);
            }

            // Reading every entry twice costs a few times the archive's own bytes, never what a header claims.
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            // 4 << 20 is a flat allowance of 4 MiB for small archives. For one of 10,000 bytes the
            // limit is 640,000 + 4,194,304 = 4,834,304 bytes.
            Assert.True(allocated < (64L * bytes.Length) + (4 << 20), $"{context}: {allocated} bytes allocated");
        }
    }

    /// <summary>The archive, or null when the reader refuses it as it should.</summary>
    private static ZipArchiveReader? OpenOrNull(byte[] bytes)
    {
        try
        {
            return ZipArchiveReader.Open(bytes);
        }
        catch (InvalidDataException)
        {
            return null;
        }
    }

    private static void Check(Func<byte[]> read, byte[]? truth, string context)
    {
        byte[] got;
        try
        {
            got = read();
        }
        catch (Exception e) when (e is InvalidDataException or NotSupportedException or EndOfStreamException)
        {
            return;
        }

        Assert.True(truth is not null && got.AsSpan().SequenceEqual(truth), $"{context}: damaged content read back without an error");
    }

    internal static byte[] Content(Random random, int kind)
    {
        var bytes = new byte[random.Next(0, 3000)];
        if (kind % 3 == 0)
        {
            random.NextBytes(bytes);
        }
        else
        {
            for (var i = 0; i < bytes.Length; i++)
            {
                // Kind 1 picks from all four characters. Kind 2 draws Next(1), which is always 0,
                // and so gives a run of 'a' that deflates very well.
                bytes[i] = (byte)"ab c"[random.Next(kind % 3 == 1 ? 4 : 1)];
            }
        }

        return bytes;
    }

    internal static (string Kind, byte[] Bytes) Mutate(Random random, byte[] archive)
    {
        var copy = (byte[])archive.Clone();
        switch (random.Next(4))
        {
            case 0:
                // Next excludes its upper bound, so at least one byte is cut off, and possibly all
                // of them.
                return ("truncated", archive[..random.Next(archive.Length)]);
            case 1:
                for (var i = random.Next(1, 4); i > 0; i--)
                {
                    // Two flips can hit the same bit and cancel out, so callers must also accept
                    // content that reads back intact.
                    copy[random.Next(copy.Length)] ^= (byte)(1 << random.Next(8));
                }

                return ("bit flips", copy);
            case 2:
                {
                    // Damage aimed at the central directory, where the sizes and offsets are.
                    var central = copy.AsSpan().IndexOf(new byte[] { 0x50, 0x4b, 0x01, 0x02 });
                    // IndexOf finds the first signature. In a package with stored archives that is
                    // the directory of the first inner archive, so the damage can fall there, in
                    // the second bundle or in the outer directory.
                    var at = random.Next(central, copy.Length);
                    copy[at] = (byte)random.Next(256);
                    return ("central byte", copy);
                }

            default:
                {
                    var at = random.Next(copy.Length);
                    // The run is 1 to 8 bytes, cut at the end of the array: 3 bytes before the
                    // end, a draw of 8 writes 3.
                    random.NextBytes(copy.AsSpan(at, Math.Min(copy.Length - at, random.Next(1, 9))));
                    return ("random run", copy);
                }
        }
    }
}
