/*
 * Feeds damaged LZMA containers to both in-memory readers of LzmaHelper, the one that returns an
 * array and the one that writes to a stream. Content makes six kinds of input, CompressBuffer
 * packs them, and Mutate damages a randomly chosen one for each case. Both readers must agree on
 * success and on the bytes, a decoded result must have the length stated in its header, and the
 * memory allocated must stay within a bound.
 */
using System.Buffers.Binary;
using System.Diagnostics;

namespace Shell.Tests.Resources;

/// <summary>Random, truncated and bit-flipped containers: every reader ends, agrees with the others, and never invents bytes.</summary>
public sealed class LzmaHelperFuzzTests
{
    /// <summary>
    /// The fixed seed makes each run draw the same cases in the same order, so the case number and
    /// seed in a failure message are enough to repeat it. On a slow machine the time budget may end
    /// the run before all cases are done.
    /// </summary>
    private const int Seed = 20260112;
    private const int Cases = 600;
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(20);

    [Fact]
    public void Hostile_containers_fail_or_decode_to_their_stated_size_alike_in_both_forms()
    {
        var random = new Random(Seed);
        // ToArray makes the contents once. Left lazy, the query would draw new random bytes at
        // each enumeration, and originals would no longer match packed.
        var originals = Enumerable.Range(0, 6).Select(i => Content(random, i)).ToArray();
        var packed = originals.Select(LzmaHelper.CompressBuffer).ToArray();
        var clock = Stopwatch.StartNew();
        for (var n = 0; n < Cases && clock.Elapsed < Budget; n++)
        {
            var which = random.Next(packed.Length);
            var (kind, input) = Mutate(random, packed[which]);

            // The counter covers the current thread alone, so tests running on other threads do
            // not disturb the measurement.
            var before = GC.GetAllocatedBytesForCurrentThread();
            var decoded = LzmaHelper.DecompressBuffer(input);
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

            var output = new MemoryStream();
            var ok = LzmaHelper.DecompressFile(input, output);
            // MemoryStream.ToArray still works on a closed stream, which matters because
            // DecompressFile closes its output.
            var streamed = output.ToArray();

            var context = $"case {n} ({kind}) of seed {Seed}";
            Assert.True(ok == decoded is not null, context);
            if (decoded is not null)
            {
                Assert.True(decoded.AsSpan().SequenceEqual(streamed), context);
                Assert.Equal(BinaryPrimitives.ReadInt32LittleEndian(input), decoded.Length);
            }

            // An empty original is excluded: its stated size is 0, so it decodes to nothing even
            // when the stream after the header is cut.
            if (kind == "truncated" && originals[which].Length > 0)
            {
                // The decoder needs every byte of a stream written without an end marker.
                Assert.Null(decoded);
            }

            // What a reader holds is bounded by the input and the bytes it really decoded, not by the header.
            Assert.True(allocated < 8L * input.Length + (decoded?.Length ?? 0) * 4L + (16 << 20), $"{context}: {allocated} bytes allocated");
        }
    }

    /// <summary>
    /// Kind 0 is empty. Of the others, 3 is noise, 1 and 4 are text from a few letters, and 2 and 5
    /// are long runs, so both poorly and highly compressible data are covered.
    /// </summary>
    private static byte[] Content(Random random, int kind)
    {
        var length = kind == 0 ? 0 : random.Next(1, 40_000);
        var bytes = new byte[length];
        switch (kind % 3)
        {
            case 0:
                random.NextBytes(bytes);
                break;
            case 1:
                for (var i = 0; i < length; i++)
                {
                    bytes[i] = (byte)"abcab "[random.Next(6)];
                }

                break;
            default:
                for (var i = 0; i < length; i++)
                {
                    // The value rises by one every 97 bytes and wraps to 0 after 256 * 97 = 24,832
                    // bytes.
                    bytes[i] = (byte)(i / 97);
                }

                break;
        }

        return bytes;
    }

    /// <summary>
    /// Works on copies, since the packed arrays are used again by later cases. A truncation keeps
    /// the header and drops at least one byte, because the upper bound of Next is exclusive.
    /// </summary>
    private static (string Kind, byte[] Bytes) Mutate(Random random, byte[] packed)
    {
        switch (random.Next(5))
        {
            case 0:
                return ("truncated", packed[..random.Next(LzmaHelper.HeaderSize, packed.Length)]);
            case 1:
                {
                    var flipped = (byte[])packed.Clone();
                    // One to three flips anywhere, header included. Two may hit the same bit and
                    // cancel out, so a case of this kind can still decode.
                    for (var i = random.Next(1, 4); i > 0; i--)
                    {
                        flipped[random.Next(flipped.Length)] ^= (byte)(1 << random.Next(8));
                    }

                    return ("bit flips", flipped);
                }

            case 2:
                {
                    var larger = (byte[])packed.Clone();
                    var size = BinaryPrimitives.ReadInt32LittleEndian(larger);
                    // Half of the cases overstate the size by 1 to 64 bytes, the rest by any
                    // amount. The largest result is size + 1 + (int.MaxValue - size - 2) =
                    // int.MaxValue - 1, so the sum cannot overflow.
                    BinaryPrimitives.WriteInt32LittleEndian(larger, size + 1 + random.Next(random.Next(2) == 0 ? 64 : int.MaxValue - size - 1));
                    return ("larger size", larger);
                }

            case 3:
                {
                    var noise = new byte[random.Next(0, 300)];
                    random.NextBytes(noise);
                    if (noise.Length >= LzmaHelper.HeaderSize)
                    {
                        // A plausible header in front of noise gets past the first checks.
                        BinaryPrimitives.WriteInt32LittleEndian(noise, random.Next(0, 1 << 30));
                        packed.AsSpan(4, 5).CopyTo(noise.AsSpan(4));
                    }

                    return ("random", noise);
                }

            default:
                {
                    var spliced = (byte[])packed.Clone();
                    // If nothing follows the header, at equals the length and the check below
                    // leaves the copy unchanged. Otherwise a run of up to 15 bytes is overwritten,
                    // clipped at the end.
                    var at = random.Next(LzmaHelper.HeaderSize, Math.Max(LzmaHelper.HeaderSize + 1, spliced.Length));
                    if (at < spliced.Length)
                    {
                        random.NextBytes(spliced.AsSpan(at, Math.Min(spliced.Length - at, random.Next(1, 16))));
                    }

                    return ("random run", spliced);
                }
        }
    }
}
