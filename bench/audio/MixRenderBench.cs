using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using Platform.Audio;

namespace Bench.Audio;

/// <summary>
/// 60 s of a 32-channel mix through the loopback render, with the pitch shifts on two groups and the pitch shift
/// and reverb chain on a third, against Debian's sox applying a pitch shift and reverb to the same 60 s input.
/// The mix is the baseline: sox's ratio is the mix's real-time factor over sox's.
/// </summary>
[Config(typeof(Config))]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class MixRenderBench
{
    public const int Seconds = 60;
    private const int Rate = 48000;
    private const int Speakers = 2;
    private const int Channels = 32;
    private const int BlockFrames = 1024;
    private const float PitchRatio = 1.25f;

    private readonly float[] _block = new float[BlockFrames * Speakers];
    private readonly List<AudioChannel> _playing = [];
    private readonly List<AudioDsp> _effects = [];
    private AudioSystem _system;
    private AudioSound _song;
    private AudioChannelGroup[] _groups = [];
    private string _folder = "";
    private string _input = "";

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("mix-bench-").FullName;
        var wav = BenchSong.Wav(Seconds, Rate, Speakers);
        _input = Path.Combine(_folder, "song.wav");
        File.WriteAllBytes(_input, wav);

        Check(AudioSystem.Create(out _system));
        Check(_system.SetOutput(OutputKind.Loopback));
        Check(_system.SetSoftwareFormat(Rate, Speakers));
        Check(_system.Init(Channels));
        Check(_system.CreateSound(wav, SoundMode.Default, out _song));

        // The manager's layout: a plain group, two accompaniment groups with a pitch shift, and the voice group
        // with a pitch shift before the reverb.
        _groups = new AudioChannelGroup[4];
        Check(_system.CreateChannelGroup("Background", out _groups[0]));
        Check(_system.CreateChannelGroup("SingMO", out _groups[1]));
        Check(_system.CreateChannelGroup("SingMA", out _groups[2]));
        Check(_system.CreateChannelGroup("SingVoice", out _groups[3]));
        for (var g = 1; g <= 3; g++)
        {
            Check(_groups[g].AddDsp(0, Pitch()));
        }

        Check(_system.CreateDsp(DspType.Reverb, out var reverb));
        Check(_groups[3].AddDsp(0, reverb));
        _effects.Add(reverb);
    }

    [IterationSetup]
    public void StartChannels()
    {
        foreach (var channel in _playing)
        {
            channel.Stop();
        }

        _playing.Clear();
        _system.Update();
        for (var i = 0; i < Channels; i++)
        {
            Check(_system.PlaySound(_song, _groups[i % _groups.Length], true, out var channel));
            Check(channel.SetVolume(1f / Channels));
            Check(channel.SetPaused(false));
            _playing.Add(channel);
        }
    }

    [Benchmark(Baseline = true, Description = "32-channel mix, pitch and reverb chains, loopback render")]
    public float Mix() => Render();

    // What the chains cost: the same mix with every effect bypassed.
    [Benchmark(Description = "the same mix, effects bypassed")]
    public float MixWithoutEffects()
    {
        SetBypass(true);
        try
        {
            return Render();
        }
        finally
        {
            SetBypass(false);
        }
    }

    private void SetBypass(bool bypass)
    {
        foreach (var effect in _effects)
        {
            Check(effect.SetBypass(bypass));
        }
    }

    private float Render()
    {
        var peak = 0f;
        for (var frames = Seconds * Rate; frames > 0; frames -= BlockFrames)
        {
            var span = _block.AsSpan(0, Math.Min(BlockFrames, frames) * Speakers);
            Check(_system.Render(span));
            peak = Math.Max(peak, Math.Abs(span[0]));
        }

        return peak;
    }

    [Benchmark(Description = "sox pitch + reverb, one stream")]
    public int Sox()
    {
        // Cents for the same ratio as the mix's pitch shift.
        var cents = (1200 * Math.Log2(PitchRatio)).ToString("F0", System.Globalization.CultureInfo.InvariantCulture);
        var start = new ProcessStartInfo("sox") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in new[] { "-q", _input, "-n", "pitch", cents, "reverb" })
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("sox did not start");
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        return process.ExitCode == 0 ? 0 : throw new InvalidOperationException("sox failed: " + errors);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _system.Release();
        Directory.Delete(_folder, recursive: true);
    }

    private AudioDsp Pitch()
    {
        Check(_system.CreateDsp(DspType.PitchShift, out var pitch));
        Check(pitch.SetParameterFloat(0, PitchRatio));
        _effects.Add(pitch);
        return pitch;
    }

    private static void Check(AudioResult result)
    {
        if (result != AudioResult.Ok)
        {
            throw new InvalidOperationException("audio layer: " + AudioErrors.Text(result));
        }
    }

    private sealed class Config : ManualConfig
    {
        public Config() => AddColumn(new RealTimeFactorColumn(Seconds));
    }
}
