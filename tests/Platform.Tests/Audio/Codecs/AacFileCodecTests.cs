/*
 * Tests the AAC codec on tones that the ffmpeg command line encodes on the spot, so ffmpeg must be
 * on the path. One test registers the codec with a system, plays a tone through the mixer, and
 * then opens a decoder directly to check seeking. The others pass foreign or damaged bytes
 * straight to Open, which returns null for data it does not take.
 */
using System.Diagnostics;
using Platform.Audio;
using Platform.Audio.Codecs;
using TestSupport;

namespace Platform.Tests.Audio.Codecs;

/// <summary>Bare ADTS files made by the ffmpeg command line play through the registered AAC codec.</summary>
public sealed class AacFileCodecTests
{
    private const int Rate = LoopbackRig.Rate;

    [Fact]
    public void An_aac_tone_plays_at_its_frequency_and_length_and_seeks()
    {
        var file = MakeAacTone(440, 1);
        using var rig = new LoopbackRig(speakers: 1);
        LoopbackRig.Check(rig.System.RegisterCodec(new AacFileCodec(), 10001));
        var sound = rig.Load(file);
        LoopbackRig.Check(sound.GetLength(out var ms, TimeUnit.Milliseconds));
        // AAC stores whole frames of 1024 samples, so 48000 samples need at least 47 frames, or
        // 1003 ms. The upper bound leaves room for padding added by the encoder.
        Assert.InRange(ms, 990u, 1100u);

        rig.Play(sound);
        var mix = rig.Render(1.3);
        Assert.InRange(SignalAnalysis.DominantFrequency(mix.AsSpan(Rate / 10, Rate / 4), Rate), 438, 442);
        var (first, last) = SignalAnalysis.Extent(mix, 0.05);
        Assert.InRange((last - first) / (double)Rate, 0.95, 1.05);

        using var decoder = new AacFileCodec().Open(new MemoryStream(file))!;
        Assert.True(decoder.Seek(Rate / 2));
        // Has room for a full second, about twice what remains after the seek, so the loop ends
        // because the data ends and not because the buffer is full.
        var rest = new short[Rate];
        var read = 0;
        int n;
        while ((n = decoder.Read(rest.AsSpan(read))) > 0)
        {
            read += n;
        }

        // Half a second is 24000 frames; the bounds allow one AAC frame less and two more.
        Assert.InRange(read, (Rate / 2) - 1024, (Rate / 2) + 2048);
    }

    /// <summary>
    /// The last case starts with 0xFF 0xFB, whose sync bits match ADTS too. Its layer bits are 01
    /// (Layer III) where ADTS has 00, so the codec has to look beyond the sync.
    /// </summary>
    [Theory]
    [InlineData("empty", new byte[0])]
    [InlineData("foreign bytes", new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 })]
    [InlineData("an MPEG audio sync", new byte[] { 0xFF, 0xFB, 0x90, 0x64, 0x00, 0x00, 0xFC, 0x00, 0x00 })]
    public void Other_data_is_not_claimed(string what, byte[] data)
    {
        // Only labels the case in the test's name.
        _ = what;
        Assert.Null(new AacFileCodec().Open(new MemoryStream(data)));
    }

    [Fact]
    public void Damaged_files_open_or_fail_without_throwing()
    {
        // A fixed seed repeats the same damage on every run, so the case number in a failure
        // message is enough to find it again.
        const int Seed = 4105;
        var random = new Random(Seed);
        var whole = MakeAacTone(440, 1);
        var pcm = new short[4096];
        for (var n = 0; n < 200; n++)
        {
            var bytes = (byte[])whole.Clone();
            // One case in three cuts the file at a random length, possibly to nothing; the others
            // flip 1 to 39 random bits.
            if (n % 3 == 0)
            {
                bytes = bytes[..random.Next(bytes.Length)];
            }
            else
            {
                for (var flips = random.Next(1, 40); flips > 0; flips--)
                {
                    bytes[random.Next(bytes.Length)] ^= (byte)(1 << random.Next(8));
                }
            }

            using var decoder = new AacFileCodec().Open(new MemoryStream(bytes));
            if (decoder is null)
            {
                continue;
            }

            long frames = 0;
            int got;
            while ((got = decoder.Read(pcm)) > 0)
            {
                frames += got;
                // Also bounds the loop: a decoder that went on delivering samples would fail here
                // instead of hanging the test.
                Assert.True(frames <= decoder.LengthFrames, $"case {n} of seed {Seed}: more frames than the file holds");
            }

            // The result is ignored, since a damaged file may refuse to seek; it just must not
            // throw.
            decoder.Seek(decoder.LengthFrames / 2);
        }
    }

    /// <summary>
    /// Has ffmpeg generate a mono sine and encode it as bare ADTS in a uniquely named temp file,
    /// which is read back and deleted even if ffmpeg fails.
    /// </summary>
    private static byte[] MakeAacTone(int frequency, int seconds)
    {
        var path = Path.Combine(Path.GetTempPath(), "aac-codec-" + Guid.NewGuid().ToString("N") + ".aac");
        try
        {
            using (var ffmpeg = Process.Start(new ProcessStartInfo("ffmpeg")
            {
                ArgumentList =
                {
                    "-nostdin", "-loglevel", "error", "-y", "-f", "lavfi",
                    "-i", $"sine=frequency={frequency}:sample_rate={Rate}:duration={seconds}",
                    "-ac", "1", "-c:a", "aac", "-f", "adts", path,
                },
            })!)
            {
                // ExitCode can be read only after the process has ended, so the wait of up to a
                // minute comes first.
                Assert.True(ffmpeg.WaitForExit(60_000));
                Assert.Equal(0, ffmpeg.ExitCode);
            }

            return File.ReadAllBytes(path);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
