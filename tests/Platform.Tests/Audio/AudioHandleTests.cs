/*
 * Exercises the audio system through a loopback rig that renders the mix into memory, so the tests
 * can measure what would be heard. Each test creates its own rig, loads or builds sounds, and
 * checks both the result codes and the rendered signal. The cases cover handles used after
 * release, stolen channels, ring buffers written by hand, opening in the background, codec
 * plug-ins and path openers. LoopbackRig.Check wraps the calls that must succeed, while expected
 * failures are compared with their exact result.
 */
using Platform.Audio;
using TestSupport;

namespace Platform.Tests.Audio;

/// <summary>Generation-checked handles, ring sounds, codec plug-ins and in-package paths.</summary>
public sealed class AudioHandleTests
{
    [Fact]
    public void A_double_release_and_any_use_after_release_answer_invalid_handle()
    {
        using var rig = new LoopbackRig(speakers: 1);
        var sound = rig.Load(ToneFiles.SineWav(440, 1));
        var channel = rig.Play(sound);
        LoopbackRig.Check(rig.System.CreateDsp(DspType.Reverb, out var dsp));
        LoopbackRig.Check(rig.System.CreateChannelGroup("g", out var group));

        // The sound is released while its channel is still playing. That ends the channel too, so
        // the channel's handle must answer InvalidHandle although it was never stopped.
        LoopbackRig.Check(sound.Release());
        LoopbackRig.Check(dsp.Release());
        LoopbackRig.Check(group.Release());

        Assert.Equal(AudioResult.InvalidHandle, sound.Release());
        Assert.Equal(AudioResult.InvalidHandle, sound.GetLength(out _, TimeUnit.PcmSamples));
        Assert.Equal(AudioResult.InvalidHandle, channel.IsPlaying(out _));
        Assert.Equal(AudioResult.InvalidHandle, channel.SetPosition(0, TimeUnit.PcmSamples));
        Assert.Equal(AudioResult.InvalidHandle, dsp.Release());
        Assert.Equal(AudioResult.InvalidHandle, group.Release());
        Assert.Equal(AudioResult.InvalidHandle, rig.System.PlaySound(sound, default, false, out _));
        // A default handle was never issued by the system and gets the same answer as a released
        // one.
        Assert.Equal(AudioResult.InvalidHandle, default(AudioChannel).Stop());
        Assert.True(SignalAnalysis.Peak(rig.Render(0.1)) < 1e-4);

        // The system is released last because the calls above still need it. The rig is disposed
        // after this, with its system already gone.
        var system = rig.System;
        LoopbackRig.Check(system.Release());
        Assert.Equal(AudioResult.InvalidHandle, system.Release());
        Assert.Equal(AudioResult.InvalidHandle, system.Update());
    }

    [Fact]
    public void A_channel_taken_for_a_newer_sound_answers_channel_stolen()
    {
        // With room for two channels, the third play has to take one, and the oldest gives way.
        // Its handle answers ChannelStolen, whereas a channel stopped by the caller answers
        // InvalidHandle, so callers can tell the two apart.
        using var rig = new LoopbackRig(speakers: 1, maxChannels: 2);
        var sound = rig.Load(ToneFiles.SineWav(440, 1));
        var oldest = rig.Play(sound);
        var second = rig.Play(sound);
        var third = rig.Play(sound);

        Assert.Equal(AudioResult.ChannelStolen, oldest.IsPlaying(out _));
        LoopbackRig.Check(second.IsPlaying(out var playing));
        Assert.True(playing);
        LoopbackRig.Check(third.Stop());
        Assert.Equal(AudioResult.InvalidHandle, third.IsPlaying(out _));
    }

    [Fact]
    public void A_ring_sound_plays_what_is_written_through_lock_and_unlock()
    {
        using var rig = new LoopbackRig(speakers: 1);
        LoopbackRig.Check(rig.System.CreateRingSound(LoopbackRig.Rate, 1, LoopbackRig.Rate / 2, out var ring));
        var channel = rig.Play(ring);
        // Nothing has been written yet, so the playing ring must be silent.
        Assert.True(SignalAnalysis.Peak(rig.Render(0.05)) < 1e-4);

        var tone = ToneFiles.Sine(440, 0.5, LoopbackRig.Rate, 0.5);
        var bytes = System.Runtime.InteropServices.MemoryMarshal.AsBytes(tone.AsSpan()).ToArray();
        LoopbackRig.Check(channel.GetPosition(out var at, TimeUnit.PcmBytes));
        // The lock starts at the play position, so the range may run past the end of the ring. It
        // is then handed out as two segments, the second holding the remainder. The counts must
        // add up to the requested length, and the tone is split at first.Count.
        LoopbackRig.Check(ring.Lock(at, (uint)bytes.Length, out var first, out var second));
        Assert.Equal(bytes.Length, first.Count + second.Count);
        bytes.AsSpan(0, first.Count).CopyTo(first);
        bytes.AsSpan(first.Count).CopyTo(second);
        LoopbackRig.Check(ring.Unlock(first, second));

        var mix = rig.Render(0.3);
        // The window skips the first 4800 samples, so the start of the mix does not count, and
        // allows 1 Hz either way around the written 440.
        Assert.InRange(SignalAnalysis.DominantFrequency(mix.AsSpan(4800, 4800), LoopbackRig.Rate), 439, 441);

        // A lock held across the release writes into its own copy only.
        LoopbackRig.Check(ring.Lock(0, 1000, out first, out second));
        LoopbackRig.Check(ring.Release());
        // The segments stay writable after the release. If they still reached the mixer, these
        // bytes would break the silence checked below.
        first.AsSpan().Fill(0x7F);
        Assert.Equal(AudioResult.InvalidHandle, ring.Unlock(first, second));
        Assert.Equal(AudioResult.InvalidHandle, ring.Lock(0, 1000, out _, out _));
        Assert.Equal(AudioResult.InvalidHandle, channel.IsPlaying(out _));
        // This short stretch is rendered and thrown away, so that whatever the mix still carries
        // from the release is not measured.
        rig.Render(0.02);
        Assert.True(SignalAnalysis.Peak(rig.Render(0.1)) < 1e-4);
    }

    [Fact]
    public void A_sound_opened_without_blocking_becomes_ready()
    {
        using var rig = new LoopbackRig(speakers: 1);
        LoopbackRig.Check(rig.System.CreateSound(ToneFiles.SineWav(440, 1), SoundMode.NonBlocking, out var sound));
        var state = OpenState.Loading;
        // Polls at most 500 times with 10 ms between, about five seconds. If loading never ends,
        // the assertion below fails instead of the test hanging.
        for (var i = 0; i < 500 && state == OpenState.Loading; i++)
        {
            Thread.Sleep(10);
            LoopbackRig.Check(sound.GetOpenState(out state));
        }

        Assert.Equal(OpenState.Ready, state);
        LoopbackRig.Check(sound.GetLength(out var length, TimeUnit.Milliseconds));
        Assert.Equal(1000u, length);

        // Creation succeeds even for five meaningless bytes, because the data is examined later.
        // The failure is reported through the open state.
        LoopbackRig.Check(rig.System.CreateSound([1, 2, 3, 4, 5], SoundMode.NonBlocking, out var broken));
        var brokenState = OpenState.Loading;
        for (var i = 0; i < 500 && brokenState == OpenState.Loading; i++)
        {
            Thread.Sleep(10);
            // Not wrapped in Check, because once opening has failed this call itself returns the
            // reason, BadFormat, along with the Error state.
            broken.GetOpenState(out brokenState);
        }

        Assert.Equal(OpenState.Error, brokenState);
        Assert.Equal(AudioResult.BadFormat, broken.GetOpenState(out _));
    }

    [Fact]
    public void A_registered_codec_reads_its_format_and_priority_orders_the_codecs()
    {
        using var rig = new LoopbackRig(speakers: 1);
        // Eight header bytes followed by 4800 frames of two bytes, 9608 in all. The sample rate
        // sits at offset 4, and the length check below expects the 4800 frames without the header.
        var voice = new byte[8 + (4800 * 2)];
        "PCM"u8.CopyTo(voice);
        voice[3] = 1;
        BitConverter.TryWriteBytes(voice.AsSpan(4), 48000);
        // Fails before the codec is registered, which shows that the later success is due to the
        // registration.
        Assert.Equal(AudioResult.BadFormat, rig.System.CreateSound(voice, SoundMode.Default, out _));

        LoopbackRig.Check(rig.System.RegisterCodec(new Platform.Audio.Codecs.VoicePcmCodec(), 10000));
        LoopbackRig.Check(rig.System.CreateSound(voice, SoundMode.Default, out var sound));
        LoopbackRig.Check(sound.GetLength(out var frames, TimeUnit.PcmSamples));
        Assert.Equal(4800u, frames);

        var first = new CountingCodec();
        // The counting codec, at priority 0, is offered the WAV file and declines it. The load
        // must still succeed through another codec, and one probe shows that it was asked exactly
        // once.
        LoopbackRig.Check(rig.System.RegisterCodec(first, 0));
        rig.Load(ToneFiles.SineWav(440, 0.1));
        Assert.Equal(1, first.Probes);
    }

    [Fact]
    public void Paths_under_the_package_prefix_are_opened_by_their_registered_opener()
    {
        var files = new Dictionary<string, byte[]> { ["GameResources/Sound/a.wav"] = ToneFiles.SineWav(440, 0.5) };
        // The opener receives the path without the prefix and the slash after it, so the
        // dictionary key starts at GameResources. Returning null means there is no such file and
        // surfaces as FileNotFound.
        AudioPaths.RegisterPrefix(AudioPaths.PackagePrefix, name => files.TryGetValue(name, out var b) ? new MemoryStream(b) : null);
        try
        {
            // Declared inside the try block, so the rig and its streaming sound are disposed
            // before the prefix is unregistered.
            using var rig = new LoopbackRig(speakers: 1);
            LoopbackRig.Check(rig.System.CreateSound(AudioPaths.PackagePrefix + "/GameResources/Sound/a.wav", SoundMode.Stream, out var sound));
            rig.Play(sound);
            Assert.True(SignalAnalysis.Rms(rig.Render(0.2)) > 0.3);
            Assert.Equal(AudioResult.FileNotFound, rig.System.CreateSound(AudioPaths.PackagePrefix + "/GameResources/Sound/none.wav", SoundMode.Default, out _));
        }
        finally
        {
            // The registration is static and would outlast this test, so it is removed even when
            // an assertion fails.
            AudioPaths.UnregisterPrefix(AudioPaths.PackagePrefix);
        }
    }

    [Fact]
    public void Every_result_has_its_own_text()
    {
        // Two results that shared a text, for instance a common fallback for values without one of
        // their own, would make the distinct count smaller.
        var texts = Enum.GetValues<AudioResult>().Select(AudioErrors.Text).ToList();
        Assert.Equal(texts.Count, texts.Distinct().Count());
    }

    /// <summary>
    /// Declines each stream it is offered and counts the offers, which makes the order of codecs
    /// visible without decoding anything.
    /// </summary>
    private sealed class CountingCodec : ICodecPlugin
    {
        public int Probes { get; private set; }

        public string Name => "counting";

        public IAudioDecoder? Open(Stream stream)
        {
            Probes++;
            return null;
        }
    }
}
