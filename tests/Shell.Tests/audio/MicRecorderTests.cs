/*
 * Exercises MicRecorder's start, stop, permission and failure paths with a tone file standing in
 * for the microphone. The file is released at the pace of a StepClock that only the test moves, so
 * the amount of captured data can be worked out exactly. Listener counts the callbacks of a start,
 * and the bed's list of active systems shows whether a capture registered its own audio system and
 * took it away again. The recorder is a single shared instance, so its permission state is set or
 * driven before a capture can begin.
 */
using Base;
using Engine;
using Platform.Audio.Capture;
using Shell.Tests.Core;

namespace Shell.Tests.Audio;

[Collection(DebuggerCollection.Name)]
public sealed class MicRecorderTests
{
    /// <summary>A clock that the test moves; the file-fed microphone is paced by it.</summary>
    private sealed class StepClock
    {
        /// <summary>
        /// Read and written through Interlocked because the capture side may read the clock while
        /// the test moves it.
        /// </summary>
        private long _ticks;

        public TimeSpan Now => TimeSpan.FromTicks(Interlocked.Read(ref _ticks));

        public void Advance(TimeSpan step) => Interlocked.Add(ref _ticks, step.Ticks);
    }

    /// <summary>One start's callbacks.</summary>
    private sealed class Listener
    {
        public int Starts;
        public long Bytes;
        public int Errors;

        public void OnStart(int rate, int channels) => Interlocked.Increment(ref Starts);

        public void OnData(byte[] data, int size) => Interlocked.Add(ref Bytes, size);

        public void OnError() => Interlocked.Increment(ref Errors);
    }

    private static bool WaitFor(Func<bool> condition) => SpinWait.SpinUntil(condition, TimeSpan.FromSeconds(10));

    /// <summary>
    /// Moves the clock 10 ms a pass and sleeps 2 ms so the capture can catch up. The clock moves
    /// before the condition is tested, so it advances at least once, and by an amount the caller
    /// can't know.
    /// </summary>
    private static void AdvanceUntil(StepClock clock, Func<bool> condition)
    {
        Assert.True(WaitFor(() =>
        {
            clock.Advance(TimeSpan.FromMilliseconds(10));
            Thread.Sleep(2);
            return condition();
        }));
    }

    /// <summary>
    /// Gives the feed a tone and a clock standing at zero; no recorded time passes until the caller
    /// advances the clock. It must run before StartRecord.
    /// </summary>
    private static StepClock FeedFromTone(SoundBed bed, double seconds = 4)
    {
        var clock = new StepClock();
        CaptureDevices.FeedFile = bed.Tone("mic.wav", 440, seconds);
        CaptureDevices.FeedClock = () => clock.Now;
        return clock;
    }

    [Fact]
    public void A_stop_then_an_immediate_start_leaves_the_new_capture_its_own_system_and_data()
    {
        using var bed = new SoundBed();
        var clock = FeedFromTone(bed);
        var mic = MicRecorder.Instance;
        // With the state already Active, StartRecord begins capture at once and no permission
        // answer is needed.
        mic.microphonestate = MicrophoneState.Active;
        var first = new Listener();
        var second = new Listener();
        mic.StartRecord(first.OnStart, first.OnData);
        AdvanceUntil(clock, () => Interlocked.Read(ref first.Bytes) > 0);

        mic.StopRecord();
        // Counted after the stop, so the rise by one that follows can only be the second capture's
        // system.
        var systems = bed.Manager._activeSystems.Count;
        mic.StartRecord(second.OnStart, second.OnData);
        Assert.Equal(systems + 1, bed.Manager._activeSystems.Count);
        var firstBytes = Interlocked.Read(ref first.Bytes);
        AdvanceUntil(clock, () => Interlocked.Read(ref second.Bytes) > 0);
        // Data for clock steps already made may still be on its way; it has to arrive before the
        // baseline is read, or it would be counted into the half second below.
        Thread.Sleep(50);
        var before = Interlocked.Read(ref second.Bytes);
        clock.Advance(TimeSpan.FromMilliseconds(500));
        // 500 ms at 48000 Hz is 24000 samples, or 48000 bytes in 16-bit mono.
        Assert.True(WaitFor(() => Interlocked.Read(ref second.Bytes) >= before + (SoundBed.Rate / 2 * 2)));
        // The wait above accepts more than enough; this pause lets surplus or doubled data arrive
        // so that the equality check can catch it.
        Thread.Sleep(100);

        // Exactly half a second of data once, on the new capture's callback only, and its system still live.
        Assert.Equal(before + (SoundBed.Rate / 2 * 2), Interlocked.Read(ref second.Bytes));
        Assert.Equal(firstBytes, Interlocked.Read(ref first.Bytes));
        Assert.True(mic.IsRecording);
        Assert.Equal(1, second.Starts);
        mic.StopRecord();
        Assert.Equal(2, bed.Logged("MicrophoneDelay : "));
    }

    /// <summary>
    /// Both starts come before the answer. The grant must begin the first request only: the system
    /// count is taken after both calls and rises by one, and the second listener hears nothing.
    /// </summary>
    [Fact]
    public void A_second_start_while_the_permission_is_asked_begins_one_capture()
    {
        using var bed = new SoundBed();
        FeedFromTone(bed);
        var mic = MicRecorder.Instance;
        var first = new Listener();
        var second = new Listener();
        mic.StartRecord(first.OnStart, first.OnData);
        mic.StartRecord(second.OnStart, second.OnData);
        var systems = bed.Manager._activeSystems.Count;
        mic.OnGetMicrophonePermission(true);
        Assert.Equal(1, first.Starts);
        Assert.Equal(0, second.Starts);
        Assert.Equal(systems + 1, bed.Manager._activeSystems.Count);
        mic.StopRecord();
        Assert.Equal(systems, bed.Manager._activeSystems.Count);
    }

    /// <summary>
    /// The name doesn't steer the test; it is the message shown when the error count is wrong. The
    /// flag picks the cause of failure.
    /// </summary>
    public static TheoryData<string, bool> FailedStarts => new()
    {
        { "no capture device", false },
        { "an older engine", true },
    };

    [Theory]
    [MemberData(nameof(FailedStarts))]
    public void A_failed_start_unregisters_its_system_and_calls_on_error(string name, bool oldEngine)
    {
        using var bed = new SoundBed();
        if (oldEngine)
        {
            // A working feed is set up here so that the version is the only reason left for the
            // start to fail.
            FeedFromTone(bed);
            MicRecorder.ReadVersion = _ => 0x00010000;
        }
        else
        {
            // This machine has no capture device; a feed file that does not exist opens none either.
            CaptureDevices.FeedFile = Path.Combine(bed.Folder, "missing.wav");
        }

        var mic = MicRecorder.Instance;
        mic.microphonestate = MicrophoneState.Active;
        Assert.Equal(0, mic.MicrophoneDelay);
        var systems = bed.Manager._activeSystems.Count;
        var listener = new Listener();
        mic.StartRecord(listener.OnStart, listener.OnData, listener.OnError);
        // The error callback has to run inside StartRecord, since nothing is awaited before this
        // check.
        Assert.True(listener.Errors == 1, name);
        Assert.Equal(0, listener.Starts);
        Assert.False(mic.IsRecording);
        Assert.Equal(systems, bed.Manager._activeSystems.Count);
        Assert.Equal(0, mic.MicrophoneDelay);
    }

    /// <summary>
    /// A refusal is remembered: each later start reports its error without asking again, giving two
    /// errors for two starts. The pause puts the state back to Unknown, so the permission is open
    /// to be asked anew.
    /// </summary>
    [Fact]
    public void A_refused_permission_calls_on_error_at_each_start_until_a_pause()
    {
        using var bed = new SoundBed();
        var mic = MicRecorder.Instance;
        var listener = new Listener();
        mic.OnGetMicrophonePermission(false);
        mic.StartRecord(listener.OnStart, listener.OnData, listener.OnError);
        mic.StartRecord(listener.OnStart, listener.OnData, listener.OnError);
        Assert.Equal(2, listener.Errors);
        mic.OnApplicationPause(true);
        Assert.Equal(MicrophoneState.Unknown, mic.microphonestate);
    }
}
