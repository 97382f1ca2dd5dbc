/*
 * Tests volume, pitch, reverb, seeking, pausing and channel lifetime by rendering to memory and
 * measuring the samples. A test builds its own one-speaker LoopbackRig, loads a WAV from
 * ToneFiles, plays it, and calls Render to move time forward; mixing happens only inside that
 * call, so no sleeping is needed. SignalAnalysis then turns the samples into a frequency, an RMS
 * level, a peak or an extent to compare with a computed value. Where a setting changes in
 * mid-play, a short render is usually thrown away first, so that the measurement starts after the
 * change.
 */
using Platform.Audio;
using TestSupport;

namespace Platform.Tests.Audio;

/// <summary>What the mixer renders, analysed on the loopback output (mono, so that levels are exact).</summary>
public sealed class AudioMixTests
{
    private const int Rate = LoopbackRig.Rate;

    [Theory]
    [InlineData(SoundMode.Default)]
    [InlineData(SoundMode.Stream)]
    [InlineData(SoundMode.CompressedSample)]
    public void A_tone_plays_at_its_frequency_and_level(SoundMode mode)
    {
        using var rig = new LoopbackRig(speakers: 1);
        var path = Path.Combine(Path.GetTempPath(), "tone-" + Guid.NewGuid().ToString("N") + ".wav");
        File.WriteAllBytes(path, ToneFiles.SineWav(440, 1, amplitude: 0.5));
        try
        {
            LoopbackRig.Check(rig.System.CreateSound(path, mode, out var sound));
            rig.Play(sound);
            var mix = rig.Render(0.5);

            // Skips the first 4800 samples (0.1 s) and analyses the next 9600 (0.2 s), so the
            // start of playback does not colour the result.
            Assert.InRange(SignalAnalysis.DominantFrequency(mix.AsSpan(4800, 9600), Rate), 439, 441);
            // A sine's RMS is its amplitude over the square root of two: 0.5 gives about 0.354,
            // here within 1%.
            Assert.InRange(SignalAnalysis.Rms(mix.AsSpan(4800)), 0.5 / Math.Sqrt(2) * 0.99, 0.5 / Math.Sqrt(2) * 1.01);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Group_volume_mute_and_pause_change_what_is_rendered()
    {
        using var rig = new LoopbackRig(speakers: 1);
        LoopbackRig.Check(rig.System.CreateChannelGroup("Music", out var group));
        var channel = rig.Play(rig.Load(ToneFiles.SineWav(440, 4, amplitude: 0.5), SoundMode.Loop), group);
        // The level before any change; the later checks are ratios to it, so they do not depend on
        // the tone's absolute level.
        var full = SignalAnalysis.Rms(rig.Render(0.2).AsSpan(2400));

        LoopbackRig.Check(group.SetVolume(0.5f));
        // Renders 2400 frames and drops them, so that the measured part begins 50 ms after the
        // volume change.
        rig.Render(0.05);
        Assert.InRange(SignalAnalysis.Rms(rig.Render(0.1)) / full, 0.49, 0.51);

        LoopbackRig.Check(group.SetMute(true));
        rig.Render(0.05);
        Assert.True(SignalAnalysis.Peak(rig.Render(0.1)) < 1e-4);
        // Mute must be off again before the pause, or the silence measured next would prove
        // nothing about pausing.
        LoopbackRig.Check(group.SetMute(false));

        LoopbackRig.Check(group.SetPaused(true));
        rig.Render(0.05);
        LoopbackRig.Check(channel.GetPosition(out var before, TimeUnit.PcmSamples));
        Assert.True(SignalAnalysis.Peak(rig.Render(0.2)) < 1e-4);
        LoopbackRig.Check(channel.GetPosition(out var after, TimeUnit.PcmSamples));
        Assert.Equal(before, after);
        // A paused channel still counts as playing; it keeps its handle and its position.
        LoopbackRig.Check(channel.IsPlaying(out var playing));
        Assert.True(playing);

        LoopbackRig.Check(group.SetPaused(false));
        rig.Render(0.05);
        // The volume of 0.5 set before the mute and the pause must still apply, so the level
        // returns to half and not to full.
        Assert.InRange(SignalAnalysis.Rms(rig.Render(0.1)) / full, 0.49, 0.51);
    }

    [Theory]
    [InlineData(1.5)]
    [InlineData(0.75)]
    public void The_pitch_shift_moves_the_frequency_by_its_ratio_and_keeps_the_length(double ratio)
    {
        using var rig = new LoopbackRig(speakers: 1);
        LoopbackRig.Check(rig.System.CreateChannelGroup("Voice", out var group));
        LoopbackRig.Check(rig.System.CreateDsp(DspType.PitchShift, out var pitch));
        LoopbackRig.Check(pitch.SetParameterFloat(0, (float)ratio));
        LoopbackRig.Check(group.AddDsp(0, pitch));
        rig.Play(rig.Load(ToneFiles.SineWav(440, 1, amplitude: 0.5)), group);
        // Renders half a second more than the tone lasts, so that its end falls inside the mix and
        // can be measured.
        var mix = rig.Render(1.5);

        // The window runs from 0.2 s to 0.7 s. The expected tone is 440 * 1.5 = 660 Hz or 440 *
        // 0.75 = 330 Hz, within 2%.
        var frequency = SignalAnalysis.DominantFrequency(mix.AsSpan(Rate / 5, Rate / 2), Rate);
        Assert.InRange(frequency, 440 * ratio * 0.98, 440 * ratio * 1.02);
        var (first, last) = SignalAnalysis.Extent(mix, 0.05);
        // Tells a pitch shift from a mere change of speed: playing 1.5 times faster would leave
        // 0.67 s and 0.75 times would give 1.33 s, both outside the range.
        Assert.InRange((last - first) / (double)Rate, 0.9, 1.1);
    }

    [Fact]
    public void The_reverb_adds_a_tail_after_the_sound_ends()
    {
        // Plays a 0.2 s tone on a fresh rig and returns the RMS between 0.35 s and 0.55 s, well
        // after the tone's end. The separate rigs keep one run's reverb out of the other.
        double Tail(bool reverb)
        {
            using var rig = new LoopbackRig(speakers: 1);
            LoopbackRig.Check(rig.System.CreateChannelGroup("Voice", out var group));
            if (reverb)
            {
                LoopbackRig.Check(rig.System.CreateDsp(DspType.Reverb, out var dsp));
                LoopbackRig.Check(dsp.SetParameterFloat(0, 2000));
                LoopbackRig.Check(dsp.SetParameterFloat(11, 0));
                LoopbackRig.Check(group.AddDsp(0, dsp));
            }

            rig.Play(rig.Load(ToneFiles.SineWav(440, 0.2, amplitude: 0.5)), group);
            var mix = rig.Render(0.8);
            return SignalAnalysis.Rms(mix.AsSpan((int)(Rate * 0.35), Rate / 5));
        }

        // The run without reverb is the control: it shows that the window is silent by itself, so
        // the level in the second run comes from the effect.
        Assert.True(Tail(false) < 1e-4);
        Assert.True(Tail(true) > 1e-3);
    }

    [Fact]
    public void The_reverb_keeps_the_dry_signal_at_its_dry_level()
    {
        using var rig = new LoopbackRig(speakers: 1);
        LoopbackRig.Check(rig.System.CreateChannelGroup("Voice", out var group));
        LoopbackRig.Check(rig.System.CreateDsp(DspType.Reverb, out var dsp));
        LoopbackRig.Check(dsp.SetParameterFloat(11, -80));
        // As decibels, -6.0206 is a factor of 10^(-6.0206 / 20) = 0.5. That is the second 0.5 in
        // the expected level, 0.5 * 0.5 / √2, or about 0.177.
        LoopbackRig.Check(dsp.SetParameterFloat(12, -6.0206f));
        LoopbackRig.Check(group.AddDsp(0, dsp));
        rig.Play(rig.Load(ToneFiles.SineWav(440, 1, amplitude: 0.5)), group);

        Assert.InRange(SignalAnalysis.Rms(rig.Render(0.5).AsSpan(4800)), 0.5 * 0.5 / Math.Sqrt(2) * 0.98, 0.5 * 0.5 / Math.Sqrt(2) * 1.02);
    }

    [Fact]
    public void A_seek_lands_within_one_block_of_the_asked_sample()
    {
        // Every sample tells its own index, so the first rendered sample shows where the seek landed.
        const int Frames = 60000;
        var ramp = new short[Frames];
        for (var i = 0; i < Frames; i++)
        {
            // Halving keeps the largest value at 29999, inside the range of a short. Two
            // neighbouring samples share a value, so an index is recovered only to the even number
            // below it.
            ramp[i] = (short)(i / 2);
        }

        using var rig = new LoopbackRig(speakers: 1);
        var channel = rig.Play(rig.Load(ToneFiles.Wav(ramp, Rate)));
        rig.Render(0.1);
        LoopbackRig.Check(channel.SetPosition(40000, TimeUnit.PcmSamples));
        // The asked position reads back at once, before anything is rendered from it.
        LoopbackRig.Check(channel.GetPosition(out var asked, TimeUnit.PcmSamples));
        Assert.Equal(40000u, asked);

        var mix = rig.Render(1024.0 / Rate);
        // Decodes the last of the 1024 rendered samples, undoing the 16-bit scale and the halving.
        // A seek to exactly 40000 puts frame 41023 there, stored as 20511 and read as 41022, so
        // the difference is 1022. The range 0 to 2048 thus allows about one block either way.
        var landed = (int)Math.Round(mix[^1] * 32768 * 2);
        Assert.InRange(landed - 40000, 0, 2 * 1024);
    }

    [Fact]
    public void A_channel_that_ran_out_is_freed_by_the_update()
    {
        using var rig = new LoopbackRig(speakers: 1);
        var sound = rig.Load(ToneFiles.SineWav(440, 0.1), SoundMode.Stream);
        var channel = rig.Play(sound);
        LoopbackRig.Check(sound.GetOpenState(out var state));
        Assert.Equal(OpenState.Playing, state);
        rig.Render(0.3);
        // The tone is over after 0.1 s, but the handle stays valid and merely reports not playing
        // until Update runs.
        LoopbackRig.Check(channel.IsPlaying(out var playing));
        Assert.False(playing);

        LoopbackRig.Check(rig.System.Update());

        Assert.Equal(AudioResult.InvalidHandle, channel.IsPlaying(out _));
        LoopbackRig.Check(sound.GetOpenState(out state));
        Assert.Equal(OpenState.Ready, state);
    }

    [Fact]
    public void A_suspended_mixer_renders_silence_and_keeps_the_position()
    {
        using var rig = new LoopbackRig(speakers: 1);
        var channel = rig.Play(rig.Load(ToneFiles.SineWav(440, 2), SoundMode.Loop));
        rig.Render(0.1);
        LoopbackRig.Check(rig.System.MixerSuspend());
        LoopbackRig.Check(channel.GetPosition(out var before, TimeUnit.PcmSamples));
        // Expects exact zeros, where the mute and pause checks allow a small residue.
        Assert.True(SignalAnalysis.Peak(rig.Render(0.2)) == 0);
        LoopbackRig.Check(channel.GetPosition(out var after, TimeUnit.PcmSamples));
        Assert.Equal(before, after);
        LoopbackRig.Check(rig.System.MixerResume());
        Assert.True(SignalAnalysis.Rms(rig.Render(0.1)) > 0.1);
    }

    [Fact]
    public void Frequency_changes_the_playback_speed()
    {
        using var rig = new LoopbackRig(speakers: 1);
        var channel = rig.Play(rig.Load(ToneFiles.SineWav(440, 2), SoundMode.Loop));
        LoopbackRig.Check(channel.SetFrequency(Rate * 2));
        var mix = rig.Render(0.5);
        // A 48000 Hz sound played at 96000 Hz runs at double speed, so 440 Hz is heard as 880 Hz.
        Assert.InRange(SignalAnalysis.DominantFrequency(mix.AsSpan(4800, 9600), Rate), 878, 882);
        LoopbackRig.Check(channel.GetPosition(out var position, TimeUnit.PcmSamples));
        // Half a second of output uses up about 48000 source frames at double speed. The sound
        // holds 96000, so the position has not wrapped; the margins leave room for block-wise
        // reading.
        Assert.InRange(position, (uint)(Rate - 2048), (uint)(Rate + 4096));
    }

    [Theory]
    [InlineData("ran out")]
    [InlineData("stopped")]
    public void A_channel_started_paused_plays_when_unpaused_on_a_reused_slot(string end)
    {
        // With a single channel, the second and third rounds must reuse the slot that the round
        // before gave up.
        using var rig = new LoopbackRig(speakers: 1, maxChannels: 1);
        var sound = rig.Load(ToneFiles.SineWav(440, 0.1));
        for (var round = 0; round < 3; round++)
        {
            var channel = rig.Play(sound, paused: true);
            Assert.True(SignalAnalysis.Peak(rig.Render(0.02)) == 0);
            LoopbackRig.Check(channel.SetPaused(false));
            Assert.True(SignalAnalysis.Rms(rig.Render(0.05)) > 0.2, "round " + round);
            if (end == "stopped")
            {
                LoopbackRig.Check(channel.Stop());
            }
            else
            {
                // Together with the 0.05 s above this renders 0.15 s, past the end of the 0.1 s
                // tone.
                rig.Render(0.1);
            }

            // Frees the ended channel, so that the next round's Play finds the only slot empty.
            LoopbackRig.Check(rig.System.Update());
        }
    }
}
