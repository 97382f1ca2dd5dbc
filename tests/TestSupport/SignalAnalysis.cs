namespace TestSupport;

/// <summary>Measures rendered audio: level, dominant frequency, where sound starts and ends.</summary>
public static class SignalAnalysis
{
    /// <summary>One speaker's samples out of interleaved frames.</summary>
    public static float[] Channel(float[] interleaved, int speakers, int channel)
    {
        var result = new float[interleaved.Length / speakers];
        for (var i = 0; i < result.Length; i++)
        {
            result[i] = interleaved[(i * speakers) + channel];
        }

        return result;
    }

    public static double Rms(ReadOnlySpan<float> samples)
    {
        double sum = 0;
        foreach (var s in samples)
        {
            sum += s * s;
        }

        return samples.Length == 0 ? 0 : Math.Sqrt(sum / samples.Length);
    }

    public static double Peak(ReadOnlySpan<float> samples)
    {
        double peak = 0;
        foreach (var s in samples)
        {
            peak = Math.Max(peak, Math.Abs(s));
        }

        return peak;
    }

    /// <summary>The strongest frequency between 50 Hz and 4 kHz, by a Goertzel scan refined to 1 Hz.</summary>
    public static double DominantFrequency(ReadOnlySpan<float> samples, int rate)
    {
        double best = 0, bestPower = -1;
        for (var f = 50.0; f <= 4000; f += 5)
        {
            var p = Power(samples, rate, f);
            if (p > bestPower)
            {
                bestPower = p;
                best = f;
            }
        }

        var coarse = best;
        for (var f = coarse - 5; f <= coarse + 5; f += 0.25)
        {
            var p = Power(samples, rate, f);
            if (p > bestPower)
            {
                bestPower = p;
                best = f;
            }
        }

        return best;
    }

    public static double Power(ReadOnlySpan<float> samples, int rate, double frequency)
    {
        var w = 2 * Math.PI * frequency / rate;
        var coefficient = 2 * Math.Cos(w);
        double s1 = 0, s2 = 0;
        foreach (var x in samples)
        {
            var s0 = x + (coefficient * s1) - s2;
            s2 = s1;
            s1 = s0;
        }

        return ((s1 * s1) + (s2 * s2) - (coefficient * s1 * s2)) / ((double)samples.Length * samples.Length);
    }

    /// <summary>The first and last sample index whose magnitude is above the threshold; (-1, -1) when none.</summary>
    public static (int First, int Last) Extent(ReadOnlySpan<float> samples, double threshold)
    {
        int first = -1, last = -1;
        for (var i = 0; i < samples.Length; i++)
        {
            if (Math.Abs(samples[i]) > threshold)
            {
                if (first < 0)
                {
                    first = i;
                }

                last = i;
            }
        }

        return (first, last);
    }
}
