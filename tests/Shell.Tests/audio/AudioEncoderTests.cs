/*
 * Runs AudioEncoder on its own, without a sound system, and watches which run its callbacks reach
 * and how its input ring takes blocks. Each Start gets the callbacks of a RunLog, PCM goes in
 * through EncodeBuffer, and the tests wait on the log's counters because frames and finishes
 * arrive asynchronously.
 */
namespace Shell.Tests.Audio;

public sealed class AudioEncoderTests
{
    private const int Rate = 44100;

    /// <summary>Counts one run's callbacks, and whether a frame came after its finish.</summary>
    private sealed class RunLog
    {
        public int Frames;
        public int Finishes;
        public bool FrameAfterFinish;
        public bool BadFrame;

        /// <summary>
        /// Frames is raised last, so a test that has seen the count also sees the flags set for
        /// that frame. The flags are only ever switched on, so one bad frame marks the whole run.
        /// </summary>
        public void OnEncode(byte[] data, int size)
        {
            FrameAfterFinish |= Volatile.Read(ref Finishes) > 0;
            BadFrame |= !AACDecodeHandel.CheckIsADTSFrame(data, size);
            Interlocked.Increment(ref Frames);
        }

        public void OnFinish() => Interlocked.Increment(ref Finishes);
    }

    private static bool WaitFor(Func<bool> condition)
    {
        return SpinWait.SpinUntil(condition, TimeSpan.FromSeconds(10));
    }

    /// <summary>
    /// Splits the PCM into 4096-byte blocks, the last one shorter, each in an array of its own. As
    /// 16-bit mono, 0.3 s is about 26460 bytes: six full blocks and one of 1884.
    /// </summary>
    private static void Feed(AudioEncoder encoder, byte[] pcm)
    {
        for (var offset = 0; offset < pcm.Length; offset += 4096)
        {
            var block = pcm.AsSpan(offset, Math.Min(4096, pcm.Length - offset)).ToArray();
            encoder.EncodeBuffer(block, block.Length);
        }
    }

    [Fact]
    public void A_stop_then_an_immediate_start_keeps_each_run_to_its_own_callbacks()
    {
        var encoder = new AudioEncoder(Rate, 1, 70);
        var first = new RunLog();
        var second = new RunLog();
        encoder.Start(first.OnEncode, first.OnFinish);
        Feed(encoder, AacFrames.TonePcm(440, 0.3, Rate, 1));
        Assert.True(WaitFor(() => Volatile.Read(ref first.Frames) >= 2));

        encoder.Stop();
        // Starting without waiting for the first run's finish lets its closing overlap the second
        // run, which is when callbacks could be mixed up.
        encoder.Start(second.OnEncode, second.OnFinish);
        Feed(encoder, AacFrames.TonePcm(440, 0.3, Rate, 1));
        Assert.True(WaitFor(() => Volatile.Read(ref second.Frames) >= 8));
        Assert.Equal(0, second.Finishes);

        encoder.Stop();
        Assert.True(WaitFor(() => Volatile.Read(ref second.Finishes) > 0));
        // Leaves time for a late or repeated callback to show before the exact counts are checked.
        Thread.Sleep(100);
        Assert.Equal(1, first.Finishes);
        Assert.Equal(1, second.Finishes);
        Assert.False(first.FrameAfterFinish || second.FrameAfterFinish);
        Assert.False(first.BadFrame || second.BadFrame);
    }

    [Fact]
    public void Bytes_short_of_a_frame_wait_and_a_block_beyond_the_free_ring_is_dropped_whole()
    {
        var encoder = new AudioEncoder(Rate, 1, 70, 8192);
        var log = new RunLog();
        encoder.Start(log.OnEncode, log.OnFinish);
        // One byte short of 1024 16-bit samples, so there is no whole frame to encode.
        encoder.EncodeBuffer(new byte[2047], 2047);
        Thread.Sleep(60);
        Assert.False(encoder.IsBusy);

        // 2047 + 8192 does not fit: dropped whole; 2049 more fits and makes the ring half full.
        encoder.EncodeBuffer(new byte[8192], 8192);
        Assert.False(encoder.IsBusy);
        encoder.EncodeBuffer(new byte[2049], 2049);
        // No wait comes before this check: the call that brings the ring to 4096 of 8192 bytes
        // must have set the flag by its return.
        Assert.True(encoder.IsBusy);
        Assert.True(WaitFor(() => !encoder.IsBusy));
        encoder.Stop();
        Assert.True(WaitFor(() => Volatile.Read(ref log.Finishes) == 1));
    }
}
