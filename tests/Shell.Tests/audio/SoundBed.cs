using System.Buffers.Binary;
using Base;
using Engine;
using Platform.Audio;
using Shell.Tests.Core;

namespace Shell.Tests.Audio;

/// <summary>The sound manager on the loopback output, with sound files written to a temp folder and a captured log.</summary>
public sealed class SoundBed : IDisposable
{
    public const int Rate = 48000;

    public SoundBed(Func<AudioSystem, (AudioResult, uint)>? version = null)
    {
        Log = new DebuggerScope();
        SoundManager.ResetForTests();
        SoundManager.Output = OutputKind.Loopback;
        if (version is not null)
        {
            SoundManager.ReadVersion = version;
        }

        Folder = Path.Combine(Path.GetTempPath(), "sound-bed-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Manager.Init();
    }

    public DebuggerScope Log { get; }

    public string Folder { get; }

    public SoundManager Manager => SoundManager.Instance;

    /// <summary>Writes a mono 16-bit tone file and gives its path.</summary>
    public string Tone(string name, double frequency, double seconds, double amplitude = 0.5)
    {
        var frames = (int)(seconds * Rate);
        var samples = new short[frames];
        for (var i = 0; i < frames; i++)
        {
            samples[i] = (short)Math.Round(amplitude * 32767 * Math.Sin(2 * Math.PI * frequency * i / Rate));
        }

        return Write(name, Wav(samples));
    }

    public string Write(string name, byte[] bytes)
    {
        var path = Path.Combine(Folder, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public static byte[] Wav(short[] samples)
    {
        var data = samples.Length * 2;
        var bytes = new byte[44 + data];
        "RIFF"u8.CopyTo(bytes);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), 36 + data);
        "WAVEfmt "u8.CopyTo(bytes.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(24), Rate);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(28), Rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(34), 16);
        "data"u8.CopyTo(bytes.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(40), data);
        System.Runtime.InteropServices.MemoryMarshal.AsBytes(samples.AsSpan()).CopyTo(bytes.AsSpan(44));
        return bytes;
    }

    /// <summary>Renders the main system's next seconds; the left speaker's samples.</summary>
    public float[] Render(double seconds)
    {
        var frames = (int)Math.Round(seconds * Rate);
        var mix = new float[frames * 2];
        for (var at = 0; at < frames; at += 1024)
        {
            var n = Math.Min(1024, frames - at);
            Assert.Equal(AudioResult.Ok, Manager._system.Render(mix.AsSpan(at * 2, n * 2)));
        }

        var left = new float[frames];
        for (var i = 0; i < frames; i++)
        {
            left[i] = mix[i * 2];
        }

        return left;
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

    /// <summary>The strongest frequency from 50 Hz to 4 kHz (Goertzel scan, 0.25 Hz steps near the peak).</summary>
    public static double Frequency(ReadOnlySpan<float> samples)
    {
        double best = 0, bestPower = -1;
        for (var f = 50.0; f <= 4000; f += 5)
        {
            Consider(samples, f, ref best, ref bestPower);
        }

        var coarse = best;
        for (var f = coarse - 5; f <= coarse + 5; f += 0.25)
        {
            Consider(samples, f, ref best, ref bestPower);
        }

        return best;
    }

    public int Logged(string fragment) => Log.Console.Count(l => l.Text.Contains(fragment, StringComparison.Ordinal));

    public int LoggedAs(LogKind kind, string fragment) => Log.Console.Count(l => l.Kind == kind && l.Text.Contains(fragment, StringComparison.Ordinal));

    public void Dispose()
    {
        SoundManager.ResetForTests();
        Log.Dispose();
        try
        {
            Directory.Delete(Folder, true);
        }
        catch (IOException)
        {
        }
    }

    private static void Consider(ReadOnlySpan<float> samples, double frequency, ref double best, ref double bestPower)
    {
        var w = 2 * Math.PI * frequency / Rate;
        var c = 2 * Math.Cos(w);
        double s1 = 0, s2 = 0;
        foreach (var x in samples)
        {
            var s0 = x + (c * s1) - s2;
            s2 = s1;
            s1 = s0;
        }

        var power = (s1 * s1) + (s2 * s2) - (c * s1 * s2);
        if (power > bestPower)
        {
            bestPower = power;
            best = frequency;
        }
    }
}
