/*
 * Checks the codec bindings, the sound manager's start-up and the playing of pooled sounds by id,
 * the last by rendering audio and measuring its loudness. SoundBed supplies the manager, a folder
 * and the test files. The pool is reached through static members of AndroidAudioCenter, so its
 * test resets it before choosing the loopback output and again in a finally block.
 */
using Base;
using Platform.Audio;
using Shell.Tests.Core;

namespace Shell.Tests.Audio;

[Collection(DebuggerCollection.Name)]
public sealed class SoundPluginTests
{
    [Fact]
    public void The_codecs_are_bound_once_and_a_missing_entry_throws_not_supported()
    {
        Assert.Same(codec_plugin.GetCodecDescription_pcm(), codec_plugin.GetCodecDescription_pcm());
        Assert.Same(codec_plugin.GetCodecDescription_aac(), codec_plugin.GetCodecDescription_aac());
        Assert.Throws<NotSupportedException>(() => codec_plugin.GetOutputDescription_mp3());
    }

    [Fact]
    public void Init_registers_the_pcm_and_aac_codecs()
    {
        using var bed = new SoundBed();
        Assert.Equal(0, bed.Logged("no entry point"));
        Assert.True(bed.Manager.GetChannelGroup(GroupName.SingVoice).HasHandle);

        // A recorded voice file: "PCM", channels, rate, then 16-bit samples.
        var voice = new byte[8 + (SoundBed.Rate * 2 / 10)];
        "PCM"u8.CopyTo(voice);
        // The three letters fill bytes 0 to 2, so the channel count goes in byte 3, the rate in
        // bytes 4 to 7, and the samples start at byte 8.
        voice[3] = 1;
        BitConverter.TryWriteBytes(voice.AsSpan(4), SoundBed.Rate);
        var sound = bed.Manager.LoadSound(bed.Write("Mic.pcm", voice), SoundType.Samples, extra: true);
        Assert.NotNull(sound);
        Assert.Equal((uint)(SoundBed.Rate / 10), sound!.samples);
    }

    [Fact]
    public void The_sound_pool_plays_what_it_loaded_by_id()
    {
        using var bed = new SoundBed();
        AndroidAudioCenter.ResetForTests();
        AndroidAudioCenter.Output = OutputKind.Loopback;
        try
        {
            var id = AndroidAudioCenter.LoadSound(bed.Tone("pop.wav", 660, 0.5));
            Assert.True(id > 0);
            // A file that does not exist gives id 0, so a real id has to be above zero.
            Assert.Equal(0, AndroidAudioCenter.LoadSound(Path.Combine(bed.Folder, "none.wav")));
            AndroidAudioCenter.PlaySound(id, 0.5f);
            var mix = new float[4800 * 2];
            Assert.Equal(AudioResult.Ok, AndroidAudioCenter.Pool.System.Render(mix));
            // The mix is interleaved stereo: even indexes are one channel of 4800 samples, and the
            // first 1000 are left out of the measure.
            var half = SoundBed.Rms(mix.Where((_, i) => i % 2 == 0).ToArray().AsSpan(1000));

            AndroidAudioCenter.PlaySound(id, 1f);
            Assert.Equal(AudioResult.Ok, AndroidAudioCenter.Pool.System.Render(mix));
            var both = SoundBed.Rms(mix.Where((_, i) => i % 2 == 0).ToArray().AsSpan(1000));
            Assert.True(half > 0.05 && both > half * 1.3);

            // Once both have ended, the next play takes a channel that played before.
            var rest = new float[SoundBed.Rate * 2];
            Assert.Equal(AudioResult.Ok, AndroidAudioCenter.Pool.System.Render(rest));
            AndroidAudioCenter.PlaySound(id, 0.5f);
            Assert.Equal(AudioResult.Ok, AndroidAudioCenter.Pool.System.Render(mix));
            // A channel that last played at volume 1 must take the new volume 0.5, so the level
            // has to return to that of the first render.
            Assert.InRange(SoundBed.Rms(mix.Where((_, i) => i % 2 == 0).ToArray().AsSpan(1000)) / half, 0.9, 1.1);

            AndroidAudioCenter.UnloadSound(id);
            // Playing or unloading an id that is already unloaded has to pass without an
            // exception.
            AndroidAudioCenter.PlaySound(id, 1f);
            AndroidAudioCenter.UnloadSound(id);
        }
        finally
        {
            AndroidAudioCenter.ResetForTests();
        }
    }
}
