/*
 * Wraps an AudioSystem whose mix is pulled by the test, so time passes only as Render is called.
 * The constructor sets the output and format before Init, Load and Play turn result codes into
 * assertions, and Dispose releases the system.
 */
using Platform.Audio;
using TestSupport;

namespace Platform.Tests.Audio;

/// <summary>An audio system on the loopback output: the test renders and reads what was mixed.</summary>
internal sealed class LoopbackRig : IDisposable
{
    public const int Rate = 48000;

    public LoopbackRig(int speakers = 2, int maxChannels = 32)
    {
        Speakers = speakers;
        Check(AudioSystem.Create(out var system));
        System = system;
        Check(system.SetOutput(OutputKind.Loopback));
        Check(system.SetSoftwareFormat(Rate, speakers));
        Check(system.Init(maxChannels));
    }

    public AudioSystem System { get; }

    public int Speakers { get; }

    public static void Check(AudioResult result) => Assert.Equal(AudioResult.Ok, result);

    public AudioSound Load(byte[] file, SoundMode mode = SoundMode.Default)
    {
        Check(System.CreateSound(file, mode, out var sound));
        return sound;
    }

    public AudioChannel Play(AudioSound sound, AudioChannelGroup group = default, bool paused = false)
    {
        Check(System.PlaySound(sound, group, paused, out var channel));
        return channel;
    }

    /// <summary>Renders the next seconds and gives speaker 0's samples.</summary>
    public float[] Render(double seconds)
    {
        // Rounds so that a length such as 1024.0 / Rate comes back as 1024 even if the product
        // falls a hair short.
        var frames = (int)Math.Round(seconds * Rate);
        var mix = new float[frames * Speakers];
        const int Block = 1024;
        for (var at = 0; at < frames; at += Block)
        {
            var n = Math.Min(Block, frames - at);
            // Offsets count samples, so frames are multiplied by the speakers. At 0.05 s, 2400
            // frames are rendered as 1024, 1024 and 352.
            Check(System.Render(mix.AsSpan(at * Speakers, n * Speakers)));
        }

        return SignalAnalysis.Channel(mix, Speakers, 0);
    }

    public void Dispose() => System.Release();
}
