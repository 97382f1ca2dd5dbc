/*
 * Gives each sound test a fresh SoundManager whose output is pulled by the test instead of played.
 * The constructor opens the log, resets the manager's static state, sets the output and version
 * reader, and only then calls Init, which uses them. Tests write sound files into the bed's
 * folder, play them, and call Render to move time on and get the samples to measure. Because the
 * manager is shared static state, only one bed may be alive at a time.
 */
using Base;
using Engine;
using Platform.Audio;
using Shell.Tests.Core;
using TestSupport;

namespace Shell.Tests.Audio;

/// <summary>The sound manager on the loopback output, with sound files written to a temp folder and a captured log.</summary>
public sealed class SoundBed : IDisposable
{
    /// <summary>
    /// Used for the files and the rendered mix alike, so tests can turn seconds into sample
    /// offsets: 0.1 s is 4800.
    /// </summary>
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
            // An amplitude up to 1 stays inside a short; the default 0.5 peaks near 16384.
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

    public static byte[] Wav(short[] samples) => Platform.Audio.Codecs.WavCodec.Encode(samples, Rate, 1);

    /// <summary>Renders the main system's next seconds; the left speaker's samples.</summary>
    public float[] Render(double seconds)
    {
        var frames = (int)Math.Round(seconds * Rate);
        var mix = new float[frames * 2];
        // Renders in blocks of at most 1024 frames, the last one shorter: 0.2 s is 9600 frames,
        // nine full blocks and one of 384. Offsets are doubled because the mix interleaves two
        // channels.
        for (var at = 0; at < frames; at += 1024)
        {
            var n = Math.Min(1024, frames - at);
            Assert.Equal(AudioResult.Ok, Manager._system.Render(mix.AsSpan(at * 2, n * 2)));
        }

        return SignalAnalysis.Channel(mix, 2, 0);
    }

    public static double Rms(ReadOnlySpan<float> samples) => SignalAnalysis.Rms(samples);

    public static double Frequency(ReadOnlySpan<float> samples) => SignalAnalysis.DominantFrequency(samples, Rate);

    public int Logged(string fragment) => Log.Console.Count(l => l.Text.Contains(fragment, StringComparison.Ordinal));

    public int LoggedAs(LogKind kind, string fragment) => Log.Console.Count(l => l.Kind == kind && l.Text.Contains(fragment, StringComparison.Ordinal));

    public void Dispose()
    {
        // The manager goes first so that sound files are let go before their folder is deleted,
        // and while the log still captures what the reset says.
        SoundManager.ResetForTests();
        Log.Dispose();
        try
        {
            // A folder that can't be deleted is left behind rather than failing a test that has
            // already run.
            Directory.Delete(Folder, true);
        }
        catch (IOException)
        {
        }
    }
}
