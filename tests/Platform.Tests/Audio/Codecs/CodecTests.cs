/*
 * Tests decoding through the whole path from CreateSound to the rendered mix, with embedded MP3
 * and Ogg tones and WAV files made by ToneFiles. Intact files are checked for frequency, level and
 * length in several sound modes. Damaged ones may be refused or may play, but must not throw, and
 * the memory allocated on the calling thread while opening them is limited.
 */
using System.Buffers.Binary;
using Platform.Audio;
using TestSupport;

namespace Platform.Tests.Audio.Codecs;

/// <summary>The built-in codecs on real files: what they decode plays right, and damaged files never crash, hang or over-allocate.</summary>
public sealed class CodecTests
{
    private const int Rate = LoopbackRig.Rate;

    public static TheoryData<string, SoundMode> Formats => new()
    {
        { "mp3", SoundMode.Default }, { "mp3", SoundMode.Stream }, { "mp3", SoundMode.CompressedSample },
        { "ogg", SoundMode.Default }, { "ogg", SoundMode.Stream }, { "ogg", SoundMode.CompressedSample | SoundMode.AccurateTime },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void A_compressed_tone_plays_at_its_frequency_level_and_length(string format, SoundMode mode)
    {
        using var rig = new LoopbackRig(speakers: 1);
        var sound = rig.Load(Fixture(format), mode);
        LoopbackRig.Check(sound.GetLength(out var ms, TimeUnit.Milliseconds));
        Assert.InRange(ms, 480u, 560u);

        rig.Play(sound);
        var mix = rig.Render(0.7);
        Assert.InRange(SignalAnalysis.DominantFrequency(mix.AsSpan(Rate / 10, Rate / 4), Rate), 438, 442);
        // Allows 10% around 0.354, wider than the 1% used for plain WAV, because lossy coding
        // changes the level a little.
        Assert.InRange(SignalAnalysis.Rms(mix.AsSpan(Rate / 10, Rate / 4)), 0.5 / Math.Sqrt(2) * 0.9, 0.5 / Math.Sqrt(2) * 1.1);
        var (first, last) = SignalAnalysis.Extent(mix, 0.05);
        Assert.InRange((last - first) / (double)Rate, 0.45, 0.56);
    }

    [Theory]
    [InlineData("wav")]
    [InlineData("mp3")]
    [InlineData("ogg")]
    public void Damaged_files_open_or_fail_without_throwing_and_without_huge_allocations(string format)
    {
        // One rig serves all the cases, so a damaged file that upset the system would also show in
        // the cases after it.
        using var rig = new LoopbackRig(speakers: 1);
        var whole = format == "wav" ? ToneFiles.SineWav(440, 0.5) : Fixture(format);
        // The fixed seed makes the damage the same on each run.
        var random = new Random(18);
        var cases = new List<byte[]>();
        // The lengths cut inside and just around headers: 43, 44 and 45 lie on either side of a
        // plain WAV header of 44 bytes.
        foreach (var length in new[] { 0, 1, 4, 11, 12, 20, 43, 44, 45, 100, 300, 1000, whole.Length / 2, whole.Length - 1 })
        {
            cases.Add(whole[..Math.Min(length, whole.Length)]);
        }

        for (var i = 0; i < 40; i++)
        {
            var damaged = (byte[])whole.Clone();
            for (var flips = 0; flips < 1 + (i % 8); flips++)
            {
                // The first 20 cases overwrite bytes only among the first 64, where headers sit;
                // the other 20 may hit any place. The count goes from 1 to 8 bytes with i % 8.
                damaged[random.Next(Math.Min(damaged.Length, i < 20 ? 64 : damaged.Length))] = (byte)random.Next(256);
            }

            cases.Add(damaged);
        }

        foreach (var bytes in cases)
        {
            foreach (var mode in new[] { SoundMode.Default, SoundMode.Stream })
            {
                // Counts managed allocations of this thread only; the difference across
                // CreateSound may be at most 32 MiB, so a size field from a damaged header cannot
                // be turned into a buffer unchecked.
                var before = GC.GetAllocatedBytesForCurrentThread();
                var result = rig.System.CreateSound(bytes, mode, out var sound);
                Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 32L << 20);
                if (result != AudioResult.Ok)
                {
                    // A failed CreateSound must leave a sound without a handle, so there is
                    // nothing to release.
                    Assert.False(sound.HasHandle);
                    continue;
                }

                rig.Play(sound);
                // Plays 50 ms because a file that opens can still hold damage that shows only when
                // it is decoded.
                rig.Render(0.05);
                LoopbackRig.Check(sound.Release());
            }
        }
    }

    [Fact]
    public void A_wav_header_that_claims_more_data_than_there_is_gives_what_is_there()
    {
        var wav = ToneFiles.SineWav(440, 0.1);
        // Offset 40 holds the data size in a 44-byte WAV header. It now claims almost 4 GiB, while
        // the file has 4800 frames of 2 bytes, or 9600 bytes.
        BinaryPrimitives.WriteUInt32LittleEndian(wav.AsSpan(40), 0xFFFFFFF0);
        using var rig = new LoopbackRig(speakers: 1);

        var before = GC.GetAllocatedBytesForCurrentThread();
        var sound = rig.Load(wav);
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 32L << 20);
        LoopbackRig.Check(sound.GetLength(out var frames, TimeUnit.PcmSamples));
        // The length comes from the bytes present: 48000 / 10 = 4800 frames.
        Assert.Equal((uint)(Rate / 10), frames);
    }

    private static byte[] Fixture(string format)
    {
        // The resource name is the folder-like prefix plus the format, as in audio/tone440.mp3; a
        // missing one fails with its name.
        using var stream = typeof(CodecTests).Assembly.GetManifestResourceStream("audio/tone440." + format)
            ?? throw new InvalidOperationException("no fixture tone440." + format);
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}
