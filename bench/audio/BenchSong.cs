/*
 * Makes test audio by formula, so equal arguments give equal samples: Wav sums three sines for
 * each frame, shapes them with a decaying beat, copies the value to every channel and has WavCodec
 * encode the result.
 */
using Platform.Audio.Codecs;

namespace Bench.Audio;

/// <summary>A made-up song: a chord whose notes change every half second, with a beat, as 16-bit WAV.</summary>
internal static class BenchSong
{
    private static readonly double[] Roots = [220, 246.94, 261.63, 293.66, 329.63, 349.23, 392, 440];

    public static byte[] Wav(int seconds, int rate, int channels)
    {
        var frames = seconds * rate;
        var samples = new short[frames * channels];
        var at = 0;
        for (var i = 0; i < frames; i++)
        {
            var t = i / (double)rate;
            // t * 2 counts half seconds: t = 1.3 gives index 2, so 261.63, and the eight roots
            // repeat every 4 s.
            var root = Roots[(int)(t * 2) % Roots.Length];
            var beat = Math.Exp(-8 * (t % 0.5));
            var value = 0.25 * (Math.Sin(2 * Math.PI * root * t) + (0.6 * Math.Sin(2 * Math.PI * root * 1.25 * t)) + (0.4 * Math.Sin(2 * Math.PI * root * 1.5 * t)));
            // The sines add up to at most 0.25 * (1 + 0.6 + 0.4) = 0.5, and the beat scales that
            // from 1 down to about 0.51.
            var sample = (short)Math.Round(Math.Clamp(value * (0.5 + (0.5 * beat)), -1, 1) * 32767);
            for (var c = 0; c < channels; c++)
            {
                samples[at++] = sample;
            }
        }

        return WavCodec.Encode(samples, rate, channels);
    }
}
