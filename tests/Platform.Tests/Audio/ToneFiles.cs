/*
 * Computes sine samples and has WavCodec encode them as a WAV file in memory.
 */
using Platform.Audio.Codecs;

namespace Platform.Tests.Audio;

/// <summary>Small sound files made in the test: 16-bit WAV tones and silence.</summary>
internal static class ToneFiles
{
    public static short[] Sine(double frequency, double seconds, int rate, double amplitude, int channels = 1)
    {
        var frames = (int)(seconds * rate);
        var samples = new short[frames * channels];
        for (var i = 0; i < frames; i++)
        {
            // Amplitude is a share of full scale and should stay within 0 to 1, as more would not
            // fit a short; 0.5 peaks near 16384.
            var value = (short)Math.Round(amplitude * 32767 * Math.Sin(2 * Math.PI * frequency * i / rate));
            for (var c = 0; c < channels; c++)
            {
                // Channels are interleaved, with the same value in each.
                samples[(i * channels) + c] = value;
            }
        }

        return samples;
    }

    public static byte[] Wav(short[] samples, int rate, int channels = 1) => WavCodec.Encode(samples, rate, channels);

    public static byte[] SineWav(double frequency, double seconds, int rate = 48000, double amplitude = 0.5) =>
        Wav(Sine(frequency, seconds, rate, amplitude), rate);
}
