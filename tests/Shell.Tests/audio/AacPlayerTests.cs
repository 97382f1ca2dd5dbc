/*
 * Checks that AAC frames handed to the players land in the right place in a looping sample ring
 * and come back as the right sound. Each test opens a SoundBed, builds a player on the bed's
 * system and Effect group, and calls Play before it hands over frames. The loopback output moves
 * on as the test renders, while played sound is cleared on another thread, so the long playback
 * test renders in paced steps.
 */
using Base;
using Platform.Audio;
using Shell.Tests.Core;
using TestSupport;

namespace Shell.Tests.Audio;

[Collection(DebuggerCollection.Name)]
public sealed class AacPlayerTests
{
    private static List<byte[]> ToneFrames(double seconds, double frequency = 440) =>
        AacFrames.Encode(AacFrames.TonePcm(frequency, seconds, SoundBed.Rate, 1), SoundBed.Rate, 1);

    /// <summary>
    /// Positions and counts are in mono 16-bit samples, hence the factor 2 to bytes. Lock gives two
    /// parts because a range may run over the ring's end; they are joined before Unlock hands them
    /// back.
    /// </summary>
    private static byte[] RingBytes(AACPlayer player, uint sample, uint count)
    {
        Assert.Equal(AudioResult.Ok, player.RingSound.Lock(sample * 2, count * 2, out var first, out var second));
        var bytes = first.Concat(second).ToArray();
        player.RingSound.Unlock(first, second);
        return bytes;
    }

    /// <summary>Renders in small steps, leaving the position thread time to clear what was played.</summary>
    private static float[] RenderPaced(SoundBed bed, double seconds)
    {
        var parts = new List<float>();
        for (var done = 0.0; done < seconds; done += 0.05)
        {
            parts.AddRange(bed.Render(0.05));
            Thread.Sleep(15);
        }

        return [.. parts];
    }

    /// <summary>
    /// The wait of three is met by the third frame, whatever the order of arrival. Play must then
    /// begin at the lowest count, 3, which is sample 3 * 1024 = 3072.
    /// </summary>
    [Fact]
    public void Frames_five_three_four_with_a_wait_of_three_start_at_the_earliest()
    {
        using var bed = new SoundBed();
        var frames = ToneFrames(0.3);
        var player = new AACUdpPlayer(bed.Manager._system, bed.Manager.GetChannelGroup(GroupName.Effect), 3);
        player.Play();
        foreach (var count in new[] { 5, 3, 4 })
        {
            var frame = frames[count];
            player.ReciveBuffer(frame, frame.Length, count);
        }

        Assert.True(player.isPlaying);
        Assert.Equal(3072u, player._lastpos);
        player.Stop();
        Assert.False(player.isPlaying);
    }

    /// <summary>
    /// The ring holds 128 frames of 1024 samples, and a count maps to its value modulo 128, kept
    /// non-negative: 129 gives slot 1, -1 gives slot 127 at 127 * 1024 = 130048, and int.MinValue,
    /// a multiple of 128, gives slot 0.
    /// </summary>
    public static TheoryData<int, uint> RingCounts => new()
    {
        { 128, 0 },
        { 129, 1024 },
        { -1, 130048 },
        { int.MinValue, 0 },
        { int.MaxValue, 130048 },
    };

    [Theory]
    [MemberData(nameof(RingCounts))]
    public void Any_frame_count_writes_its_frame_inside_the_ring(int count, uint sample)
    {
        using var bed = new SoundBed();
        var frames = ToneFrames(0.2);
        var player = new AACPlayer(bed.Manager._system, bed.Manager.GetChannelGroup(GroupName.Effect));
        player.Play();
        Assert.True(player.DecodeFrameBuffer(frames[3], frames[3].Length, count));
        Assert.Contains(RingBytes(player, sample, 1024), b => b != 0);
        // An empty slot 0 shows that the count was wrapped and not just forced to the start.
        if (sample != 0)
        {
            Assert.DoesNotContain(RingBytes(player, 0, 1024), b => b != 0);
        }

        player.Stop();
    }

    [Fact]
    public void A_frame_in_a_larger_scratch_buffer_starts_the_decoder_from_its_own_size()
    {
        using var bed = new SoundBed();
        var frame = ToneFrames(0.2)[2];
        var scratch = new byte[8191];
        // Random bytes behind the frame make a decoder that reads by array length, not by the size
        // passed, meet garbage.
        new Random(5).NextBytes(scratch);
        frame.CopyTo(scratch, 0);
        var player = new AACUdpPlayer(bed.Manager._system, bed.Manager.GetChannelGroup(GroupName.Effect), 1);
        player.Play();
        player.ReciveBuffer(scratch, frame.Length, 0);
        Assert.True(player.isPlaying);
        Assert.Equal(SoundBed.Rate, player.Frequency);
        player.Stop();
    }

    [Fact]
    public void A_recorded_file_plays_back_at_440_hz_and_a_stalled_stream_plays_silence()
    {
        using var bed = new SoundBed();
        var path = AacFileRecorderTests.RecordTone(bed);
        var frames = AacFileRecorderTests.ReadFrames(path).Take(60).ToList();
        var player = new AACPlayer(bed.Manager._system, bed.Manager.GetChannelGroup(GroupName.Effect));
        player.Play();
        for (var i = 0; i < frames.Count; i++)
        {
            Assert.True(player.DecodeFrameBuffer(frames[i], frames[i].Length, i));
        }

        player.PlaySound();
        var heard = RenderPaced(bed, 1.2);
        Assert.InRange(SignalAnalysis.DominantFrequency(heard.AsSpan(4800, 24000), SoundBed.Rate), 438, 442);
        Assert.True(player.Time > 0.5f);

        // 60 frames are 1.28 s; past them, and once round the ring, what was played has been silenced.
        var after = RenderPaced(bed, 2.4);
        // The ring is 131072 samples, about 2.73 s, and this last second covers roughly 2.6 s to
        // 3.6 s of play, so tone left at the ring's head would be heard again here.
        Assert.True(SignalAnalysis.Rms(after.AsSpan(after.Length - 48000)) < 0.001);
        player.Stop();
    }
}
