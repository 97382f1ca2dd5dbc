/*
 * Runs the AAC recorder and the voice memo from end to end. A tone file feeds the microphone, the
 * recorder writes ADTS frames, and the result is checked by the frame reader, by ffprobe or by the
 * frequency of the rendered sound. The recorder, microphone, timers and memo are shared
 * singletons, so a test sets the microphone state and feed file before it records. Files are read
 * after they are closed, and ffmpeg and ffprobe must be installed.
 */
using System.Diagnostics;
using System.Globalization;
using Base;
using Engine;
using Engine.Core;
using Platform.Audio.Capture;
using Shell.Tests.Core;
using TestSupport;

namespace Shell.Tests.Audio;

/// <summary>
/// xUnit does not run classes of one collection in parallel, which matters because the singletons
/// used here are shared by the whole process.
/// </summary>
[Collection(DebuggerCollection.Name)]
public sealed class AacFileRecorderTests
{
    /// <summary>
    /// Gives false after ten seconds instead of throwing, so callers must assert the result.
    /// </summary>
    private static bool WaitFor(Func<bool> condition) => SpinWait.SpinUntil(condition, TimeSpan.FromSeconds(10));

    private static bool IsClosed(string path)
    {
        try
        {
            // An exclusive open fails while the recorder still holds the file. A missing file also
            // raises an IOException and so counts as not closed.
            using var _ = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
            return true;
        }
        catch (IOException)
        {
            return false;
        }
    }

    internal static List<byte[]> ReadFrames(string path)
    {
        using var stream = File.OpenRead(path);
        // The ADTS length field has 13 bits, so no frame is longer than 8191 bytes.
        var buffer = new byte[8191];
        var frames = new List<byte[]>();
        int length;
        while ((length = AACDecodeHandel.GetOneADTSFrame(stream, buffer)) > 0)
        {
            Assert.True(AACDecodeHandel.CheckIsADTSFrame(buffer, length));
            frames.Add(buffer.AsSpan(0, length).ToArray());
        }

        // The reader also returns 0 at a cut frame, so standing at the end of the stream is what
        // proves the file held whole frames to its last byte.
        Assert.Equal(stream.Length, stream.Position);
        return frames;
    }

    private static string Probe(string path)
    {
        var info = new ProcessStartInfo("ffprobe", ["-v", "error", "-show_entries", "stream=codec_name,profile,sample_rate,channels", "-show_entries", "format=duration", "-of", "default=noprint_wrappers=1", path])
        {
            RedirectStandardOutput = true,
        };
        using var process = Process.Start(info)!;
        // The output is read to its end before the wait; otherwise a full pipe could block ffprobe
        // and it would not exit.
        var output = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(30_000));
        return output;
    }

    /// <summary>Records three seconds of a 440 Hz tone from the file-fed microphone; the AAC file's path.</summary>
    internal static string RecordTone(SoundBed bed)
    {
        // Four seconds of tone for a three-second recording, so the feed does not run dry.
        CaptureDevices.FeedFile = bed.Tone("mic.wav", 440, 4);
        MicRecorder.Instance.microphonestate = MicrophoneState.Active;
        var path = Path.Combine(bed.Folder, "tone.aac");
        AACFileRecorder.Instance.StartRecord(path);
        Thread.Sleep(3000);
        AACFileRecorder.Instance.StopRecord();
        // The file may still be open when StopRecord returns, so the path is handed out once an
        // exclusive open succeeds.
        Assert.True(WaitFor(() => IsClosed(path)));
        return path;
    }

    [Fact]
    public void A_tone_through_the_microphone_becomes_an_aac_lc_file_of_checked_frames()
    {
        using var bed = new SoundBed();
        var path = RecordTone(bed);
        var frames = ReadFrames(path);
        // A frame holds 1024 samples, about 21.3 ms at 48 kHz, so three seconds make about 140
        // frames; the range allows for slow starts and stops.
        Assert.InRange(frames.Count, 125, 145);

        var probe = Probe(path);
        Assert.Contains("codec_name=aac", probe, StringComparison.Ordinal);
        Assert.Contains("profile=LC", probe, StringComparison.Ordinal);
        Assert.Contains("sample_rate=48000", probe, StringComparison.Ordinal);
        Assert.Contains("channels=1", probe, StringComparison.Ordinal);
        // The slice skips the nine characters of 'duration='. The invariant culture is needed
        // because ffprobe writes a decimal point whatever the machine's locale.
        var duration = double.Parse(probe.Split('\n').First(l => l.StartsWith("duration=", StringComparison.Ordinal))[9..], CultureInfo.InvariantCulture);
        Assert.InRange(duration, 2.6, 3.2);
    }

    [Fact]
    public void A_stale_timer_never_cuts_a_later_recording_short()
    {
        using var bed = new SoundBed();
        var time = FakeTime.At(DateTime.UnixEpoch);
        // With the fake clock in place, time limits run out through Advance and Update, without
        // real waiting.
        TimeSource.Use(time);
        CaptureDevices.FeedFile = bed.Tone("mic.wav", 440, 1);
        MicRecorder.Instance.microphonestate = MicrophoneState.Active;
        var recorder = AACFileRecorder.Instance;
        recorder.StartRecord(Path.Combine(bed.Folder, "one.aac"), 1);
        // Stopped before its one-second limit, so a timer left behind by this recording would come
        // due during the next one.
        recorder.StopRecord();
        var second = Path.Combine(bed.Folder, "two.aac");
        recorder.StartRecord(second, 3);
        // At 1.5 s the first limit of 1 s has passed but the second of 3 s has not, so the
        // recorder must still work. The later step to 3.5 s ends it.
        time.Advance(TimeSpan.FromSeconds(1.5));
        TimerManager.Instance.Update();
        Assert.True(recorder.IsWorking);
        time.Advance(TimeSpan.FromSeconds(2));
        TimerManager.Instance.Update();
        Assert.False(recorder.IsWorking);
        Assert.True(WaitFor(() => IsClosed(second)));
    }

    [Fact]
    public void A_file_that_cannot_be_made_leaves_the_recorder_free_and_a_microphone_that_never_starts_closes_the_file()
    {
        using var bed = new SoundBed();
        var recorder = AACFileRecorder.Instance;
        // ThrowsAny accepts subclasses, such as the DirectoryNotFoundException that a missing
        // folder gives; Throws would demand the exact type.
        Assert.ThrowsAny<IOException>(() => recorder.StartRecord(Path.Combine(bed.Folder, "no-such-folder", "x.aac")));
        Assert.False(recorder.IsWorking);

        // Refused permission: the microphone reports an error and the file is closed at once.
        MicRecorder.Instance.microphonestate = MicrophoneState.Inactve;
        var refused = Path.Combine(bed.Folder, "refused.aac");
        recorder.StartRecord(refused);
        Assert.False(recorder.IsWorking);
        // There is no wait here: the refusal must have closed the file by the time StartRecord
        // returns.
        Assert.True(IsClosed(refused));

        // The microphone already busy: the start is ignored, and the stop closes the file.
        CaptureDevices.FeedFile = bed.Tone("mic.wav", 440, 1);
        MicRecorder.Instance.microphonestate = MicrophoneState.Active;
        // Occupies the microphone directly, without callbacks, so the recorder's own start finds
        // it busy. No error comes back, which is why IsWorking stays true until StopRecord.
        MicRecorder.Instance.StartRecord(null, null);
        var busy = Path.Combine(bed.Folder, "busy.aac");
        recorder.StartRecord(busy);
        Assert.True(recorder.IsWorking);
        recorder.StopRecord();
        Assert.True(IsClosed(busy));
    }

    [Fact]
    public void A_voice_memo_records_for_its_time_into_the_data_folder_and_plays_back()
    {
        using var bed = new SoundBed();
        Application.PersistentDataPath = bed.Folder;
        CaptureDevices.FeedFile = bed.Tone("mic.wav", 440, 3);
        MicRecorder.Instance.microphonestate = MicrophoneState.Active;
        var memo = VoiceMemo.Instance;
        // The data folder is new and holds no memo yet, so there is nothing to play.
        Assert.False(memo.Play());
        Assert.True(memo.Record(1));
        Assert.False(memo.Record(1));
        Assert.True(WaitFor(() =>
        {
            // The time limit fires from TimerManager.Update, so the wait has to pump it; a plain
            // sleep would leave the memo recording.
            TimerManager.Instance.Update();
            return !memo.IsRecording;
        }));
        Assert.True(WaitFor(() => IsClosed(VoiceMemo.FilePath)));
        Assert.Equal(bed.Folder, Path.GetDirectoryName(VoiceMemo.FilePath));

        Assert.True(memo.Play());
        Assert.True(memo.IsPlaying);
        Assert.InRange(memo.Length, 0.8, 1.1);
        var heard = bed.Render(0.6);
        // Leaves out the first 4800 samples, so that the start of playback does not disturb the
        // measured frequency.
        Assert.InRange(SignalAnalysis.DominantFrequency(heard.AsSpan(4800), SoundBed.Rate), 438, 442);
        memo.StopPlaying();
        Assert.False(memo.IsPlaying);
    }

    [Fact]
    public void A_memo_longer_than_the_ring_plays_to_its_end()
    {
        using var bed = new SoundBed();
        Application.PersistentDataPath = bed.Folder;
        // Writes the file straight to the memo's path, which tests long playback without five
        // seconds of recording.
        MakeAacTone(VoiceMemo.FilePath, 440, 5);
        var memo = VoiceMemo.Instance;
        Assert.True(memo.Play());
        Assert.InRange(memo.Length, 4.9, 5.1);

        // Past the first lap of the ring (about 2.7 s at 48 kHz) the tone still sounds.
        float[] heard = [];
        // 22 steps of 0.2 s render 4.4 s, beyond the first lap of the ring but short of the memo's
        // five seconds.
        for (var step = 0; step < 22; step++)
        {
            memo.Update();
            heard = bed.Render(0.2);
            // Holds rendering back until the memo's clock has caught up to within 0.05 s: at least
            // 0.15 s after the first step, 4.35 s after the last.
            Assert.True(WaitFor(() => memo.Time >= (step + 1) * 0.2f - 0.05f));
        }

        // Measures just the last block, from 4.2 s to 4.4 s, which lies in the second lap.
        Assert.InRange(SignalAnalysis.DominantFrequency(heard, SoundBed.Rate), 438, 442);
        memo.StopPlaying();
    }

    private static void MakeAacTone(string path, int frequency, int seconds)
    {
        // '-f adts' gives the bare frame stream that the decode handle reads, and '-nostdin' keeps
        // ffmpeg off the test runner's input.
        using var ffmpeg = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("ffmpeg")
        {
            ArgumentList =
            {
                "-nostdin", "-loglevel", "error", "-y", "-f", "lavfi",
                "-i", $"sine=frequency={frequency}:sample_rate=48000:duration={seconds}",
                "-ac", "1", "-c:a", "aac", "-f", "adts", path,
            },
            RedirectStandardError = true,
        })!;
        Assert.True(ffmpeg.WaitForExit(60_000));
        Assert.Equal(0, ffmpeg.ExitCode);
    }
}
