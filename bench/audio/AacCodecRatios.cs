/*
 * Times AAC encoding and decoding through the codec handles against ffmpeg processes, on one
 * generated song. Run writes the PCM and an AAC stream made by the handles to a temporary folder,
 * so that both sides start from the same data, then hands both to a RatioRunner. The ffmpeg
 * figures include process start and file access, while the handles work on arrays in memory.
 */
using System.Diagnostics;

namespace Bench.Audio;

/// <summary>
/// 60 s of stereo 44.1 kHz PCM encoded to AAC and decoded back through the codec handles, against the ffmpeg
/// command line doing the same encode and decode in the same run. Each ratio is the handles' time over ffmpeg's,
/// so a figure of 1.25 or below is at least 0.8 of ffmpeg's speed.
/// </summary>
internal static class AacCodecRatios
{
    public const string Command = "aac-ratios";

    private const int Rate = 44100;
    private const int Channels = 2;
    private const int Seconds = 60;

    public static void Run()
    {
        var folder = Directory.CreateTempSubdirectory("aac-bench-").FullName;
        try
        {
            var pcm = Pcm(BenchSong.Wav(Seconds, Rate, Channels));
            var pcmPath = Path.Combine(folder, "song.pcm");
            File.WriteAllBytes(pcmPath, pcm);
            var aac = EncodeWithHandles(pcm);
            var aacPath = Path.Combine(folder, "song.aac");
            File.WriteAllBytes(aacPath, aac);

            // One operation is the whole song, so there is nothing to calibrate. Each side still
            // gets one warm-up call, as Math.Max(1, 1 / 10) is 1, and the printed figure is the
            // fourth of 7 sorted ratios.
            var runner = new RatioRunner(rounds: 7, operationsPerRound: 1);
            RatioRunner.Print("AAC encode, 60 s stereo 44.1 kHz (baseline: ffmpeg -c:a aac)", runner.Measure(
                () => Ffmpeg("-f", "s16le", "-ar", "44100", "-ac", "2", "-i", pcmPath, "-c:a", "aac", "-b:a", "140k", Path.Combine(folder, "cli.aac")),
                ("AACEncodeHandel", () => EncodeWithHandles(pcm))));
            RatioRunner.Print("AAC decode, 60 s stereo 44.1 kHz (baseline: ffmpeg to s16le)", runner.Measure(
                () => Ffmpeg("-i", aacPath, "-f", "s16le", Path.Combine(folder, "cli.pcm")),
                ("AACDecodeHandel", () => DecodeWithHandles(aac))));
        }
        finally
        {
            // Runs after a failed ffmpeg call too, so the song files do not pile up in the
            // temporary folder.
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// A plain PCM WAV header takes 44 bytes; with a header of another length this cut would fall
    /// in the wrong place.
    /// </summary>
    private static byte[] Pcm(byte[] wav) => wav.AsSpan(44).ToArray();

    private static byte[] EncodeWithHandles(byte[] pcm)
    {
        var handle = new AACEncodeHandel(Rate, Channels, 70);
        handle.Start();
        // Two bytes for each 16-bit sample. Channels is not a factor here, so SamplePerFrame is
        // taken as a count over both channels.
        var frameBytes = handle.SamplePerFrame * 2;
        var input = new byte[frameBytes];
        using var output = new MemoryStream();
        // Steps by whole frames only; a tail shorter than frameBytes is not encoded.
        for (var at = 0; at + frameBytes <= pcm.Length; at += frameBytes)
        {
            Buffer.BlockCopy(pcm, at, input, 0, frameBytes);
            var size = 0;
            var frame = handle.EncodeFrameBuffer(input, frameBytes, frameBytes, ref size);
            // frame is touched only when size came back positive, so a call that yields no bytes
            // adds nothing to the output.
            if (size > 0)
            {
                output.Write(frame!, 0, size);
            }
        }

        handle.Stop();
        return output.ToArray();
    }

    private static long DecodeWithHandles(byte[] aac)
    {
        var handle = new AACDecodeHandel();
        using var stream = new MemoryStream(aac);
        // The ADTS frame length field has 13 bits, so 8191 bytes hold the longest frame it can
        // state.
        var buffer = new byte[8191];
        long total = 0;
        int length;
        while ((length = AACDecodeHandel.GetOneADTSFrame(stream, buffer)) > 0)
        {
            var size = 0;
            handle.DecodeFrameBuffer(buffer, length, ref size);
            total += size;
        }

        handle.Stop();
        return total;
    }

    private static void Ffmpeg(params string[] arguments)
    {
        // Each round writes the same output path again, and -y lets ffmpeg replace the file
        // without asking.
        using var process = Process.Start(new ProcessStartInfo("ffmpeg", ["-v", "error", "-y", .. arguments]))!;
        // ExitCode is read only after the wait succeeded, since reading it from a running process
        // throws.
        if (!process.WaitForExit(120_000) || process.ExitCode != 0)
        {
            throw new InvalidOperationException("ffmpeg failed");
        }
    }
}
