/*
 * Tests recording without a microphone: the capture driver reads a WAV file and a clock that the
 * test sets by hand. The constructor writes the feed and points the static CaptureDevices settings
 * at it, and Dispose resets them. A test moves _now and then asks for the record position, which
 * makes the result exact. Because those settings are shared by the whole process, the class
 * belongs to a collection that does not run in parallel with others.
 */
using Platform.Audio;
using Platform.Audio.Capture;

namespace Platform.Tests.Audio;

/// <summary>Recording from the file-fed capture driver into a looping sound, paced by the test's clock.</summary>
[Collection(CaptureCollection.Name)]
public sealed class AudioRecordingTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("recording-").FullName;
    /// <summary>
    /// The feed's clock. The lambda in the constructor reads this field whenever it is called, so
    /// assigning it moves time on.
    /// </summary>
    private TimeSpan _now;

    public AudioRecordingTests()
    {
        var samples = new short[48000 * 2];
        for (var i = 0; i < samples.Length; i++)
        {
            // A sample's value is its index modulo 30000, which fits a short and shows later which
            // part of the feed landed where.
            samples[i] = (short)(i % 30000);
        }

        CaptureDevices.FeedFile = Path.Combine(_folder, "feed.wav");
        File.WriteAllBytes(CaptureDevices.FeedFile, ToneFiles.Wav(samples, 48000));
        CaptureDevices.FeedClock = () => _now;
    }

    public void Dispose()
    {
        // Lets go of the feed before its folder is deleted, and keeps the settings from leaking
        // into the next test.
        CaptureDevices.Reset();
        Directory.Delete(_folder, true);
    }

    [Fact]
    public void The_record_position_follows_the_clock_and_wraps_round_the_loop_sound()
    {
        using var rig = new LoopbackRig(speakers: 1);
        LoopbackRig.Check(rig.System.GetRecordNumDrivers(out var drivers));
        Assert.Equal(1, drivers);
        LoopbackRig.Check(rig.System.GetRecordDriverInfo(0, out var name, out var rate, out var channels));
        Assert.Equal(("feed.wav", 48000, 1), (name, rate, channels));

        LoopbackRig.Check(rig.System.CreateRingSound(48000, 1, 48000, out var loop));
        LoopbackRig.Check(rig.System.RecordStart(0, loop, true));
        _now = TimeSpan.FromSeconds(0.75);
        LoopbackRig.Check(rig.System.GetRecordPosition(0, out var position));
        // 0.75 s * 48000 = 36000 frames, still inside the one-second ring.
        Assert.Equal(36000u, position);

        // Half a second more runs past the end: the position wraps, and the wrapped part sits at the start.
        _now = TimeSpan.FromSeconds(1.25);
        LoopbackRig.Check(rig.System.GetRecordPosition(0, out position));
        // 1.25 s is 60000 frames, and 60000 - 48000 = 12000.
        Assert.Equal(12000u, position);
        LoopbackRig.Check(loop.Lock(0, 4, out var first, out var second));
        // Feed sample 48000 is the first to wrap, so frame 0 now holds 48000 % 30000 = 18000
        // instead of the 0 written there at first.
        Assert.Equal(48000 % 30000, BitConverter.ToInt16(first.AsSpan()));
        loop.Unlock(first, second);

        LoopbackRig.Check(rig.System.RecordStop(0));
        // Once recording has stopped, the driver has no position to give.
        Assert.Equal(AudioResult.InvalidParam, rig.System.GetRecordPosition(0, out _));
    }

    [Fact]
    public void A_missing_feed_file_gives_no_driver_to_open()
    {
        // Replaces the constructor's feed with a path that was never written.
        CaptureDevices.FeedFile = Path.Combine(_folder, "missing.wav");
        using var rig = new LoopbackRig(speakers: 1);
        Assert.False(CaptureDevices.CanOpen());
        LoopbackRig.Check(rig.System.CreateRingSound(48000, 1, 48000, out var loop));
        Assert.Equal(AudioResult.InvalidParam, rig.System.RecordStart(0, loop, true));
    }
}

/// <summary>
/// The definition and the test class share the Name constant, which ties the class to this
/// non-parallel collection.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class CaptureCollection
{
    public const string Name = "capture devices";
}
