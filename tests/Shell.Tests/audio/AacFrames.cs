/*
 * Makes audio for the AAC tests: TonePcm builds a sine as interleaved 16-bit samples, Encode turns
 * such bytes into separate ADTS frames, and ToFloats converts decoded bytes for signal analysis.
 */
namespace Shell.Tests.Audio;

/// <summary>Tones as 16-bit PCM and real ADTS frames made from them by the encode handle.</summary>
internal static class AacFrames
{
    public static byte[] TonePcm(double frequency, double seconds, int rate, int channels, double amplitude = 0.5)
    {
        var frames = (int)(seconds * rate);
        var pcm = new byte[frames * channels * 2];
        for (var i = 0; i < frames; i++)
        {
            // The default amplitude of 0.5 peaks at 16383, half of full scale.
            var value = (short)(Math.Sin(2 * Math.PI * frequency * i / rate) * amplitude * short.MaxValue);
            for (var c = 0; c < channels; c++)
            {
                // Channels are interleaved and carry the same value: in stereo, sample 3 of
                // channel 1 starts at byte ((3 * 2) + 1) * 2 = 14.
                BitConverter.TryWriteBytes(pcm.AsSpan(((i * channels) + c) * 2), value);
            }
        }

        return pcm;
    }

    /// <summary>The ADTS frames the encode handle makes of <paramref name="pcm"/>, one input frame at a time.</summary>
    public static List<byte[]> Encode(byte[] pcm, int rate, int channels)
    {
        var handle = new AACEncodeHandel(rate, channels, 70);
        handle.Start();
        var frameBytes = handle.SamplePerFrame * 2;
        var input = new byte[frameBytes];
        var frames = new List<byte[]>();
        // A tail shorter than one input frame is dropped: one second of mono at 44100 Hz gives 43
        // inputs of 1024 samples and leaves 68 over.
        for (var offset = 0; offset + frameBytes <= pcm.Length; offset += frameBytes)
        {
            Array.Copy(pcm, offset, input, 0, frameBytes);
            var size = 0;
            var output = handle.EncodeFrameBuffer(input, frameBytes, frameBytes, ref size);
            // The encoder may take input without giving a frame yet; such calls add nothing to the
            // list.
            if (size > 0)
            {
                frames.Add(output!.AsSpan(0, size).ToArray());
            }
        }

        handle.Stop();
        return frames;
    }

    public static float[] ToFloats(ReadOnlySpan<byte> pcm)
    {
        var samples = new float[pcm.Length / 2];
        for (var i = 0; i < samples.Length; i++)
        {
            // Dividing by 32768 maps samples to the range from -1 to just below 1.
            samples[i] = BitConverter.ToInt16(pcm[(i * 2)..]) / 32768f;
        }

        return samples;
    }
}
