/*
 * Records the microphone into a one-second ring and passes on whatever is new about every 10 ms.
 * StartRecord settles the permission first, then BeginRecording sets up the audio system and the
 * ring, reports the format and starts RecordLoop, which hands new samples to Deliver. A refusal or
 * failed setup ends in Refuse, which drops the callbacks and calls onError. StopRecord only
 * unregisters the system and clears the capture's flag; the record thread then releases the sound
 * and system itself.
 */
using System.Globalization;
using Base;
using Engine;
using Engine.Core;
using Platform.Audio;

/// <summary>
/// Captures the microphone as 16-bit PCM on an audio system of its own and hands it, in chunks of about 10 ms, to
/// whoever started it, on the record thread. Each capture is an object of its own that its thread holds, so a stop
/// followed at once by a start never lets the old thread touch the new capture's system.
/// </summary>
public sealed class MicRecorder : Singleton<MicRecorder>
{
    public const int LATENCY_MS = 10;
    public const bool supportplayback = false;

    private const uint RequiredVersion = 0x00020001;

    [ProcessWide("a lock object, never replaced")]
    private static readonly object threadlock = new();

    /// <summary>
    /// Reused for every chunk, so a receiver must use or copy the bytes before it returns. A chunk
    /// is at most the one-second ring: 48000 Hz stereo makes 192000 bytes, well below this 1048576.
    /// </summary>
    private readonly byte[] tempbuff = new byte[1 << 20];
    private readonly List<Action<bool>> _authMicrophoneCallback = [];
    private Action<int, int>? _onMicStart;
    private Action<byte[], int>? _onRecordData;
    private Capture? _capture;
    private bool _recording;
    /// <summary>
    /// True while a start waits for the permission answer; like _recording, it turns further starts
    /// away.
    /// </summary>
    private bool _starting;
    private int nativeRate;
    private int nativeChannels;
    /// <summary>
    /// Counted in samples at nativeRate, not milliseconds; the record thread sets it when the first
    /// samples arrive.
    /// </summary>
    private int microphoneLatency;

    public bool playbackon = true;
    public bool headsetin = true;
    public bool statechanged;
    public float playbackvolume = 1;
    public ReverbParams? playbackreverb;
    public float playbackpitch;
    public MicrophoneState microphonestate = MicrophoneState.Unknown;

    /// <summary>The engine's version as the recorder reads it; tests give an older one.</summary>
    internal static Func<AudioSystem, uint> ReadVersion { get; set; } = system =>
    {
        system.GetVersion(out var version);
        return version;
    };

    public static void ResetForTests() => ReadVersion = system =>
    {
        system.GetVersion(out var version);
        return version;
    };

    /// <summary>True while a capture runs.</summary>
    public bool IsRecording => _recording;

    /// <summary>The delay before the first captured sample, in milliseconds; 0 before any capture.</summary>
    public int MicrophoneDelay => nativeRate == 0 ? 0 : (int)((long)microphoneLatency * 1000 / nativeRate);

    public int PlaybackDelay => 0;

    public void StartRecord(Action<int, int>? onMicStart, Action<byte[], int>? onGetData, Action? onError = null)
    {
        // A start turned away here is dropped silently: none of its callbacks is kept or called,
        // onError included.
        if (_recording || _starting)
        {
            return;
        }

        _onMicStart = onMicStart;
        _onRecordData = onGetData;

        // Before the permission is asked: the answer depends on whether a capture source opens.
        ApplyFeedSetting();
        switch (microphonestate)
        {
            case MicrophoneState.Inactve:
                Refuse(onError);
                break;
            case MicrophoneState.Active:
                BeginRecording(onError);
                break;
            default:
                // One start waits for the answer; a second start meanwhile is the first one's.
                _starting = true;
                // The answer can come before AuthMicrophone returns, as it does when the request
                // throws, so _starting has to be set before this call.
                AuthMicrophone(granted =>
                {
                    // Cleared before the outcome is acted on, so an onError handler is free to
                    // start again.
                    _starting = false;
                    if (granted)
                    {
                        BeginRecording(onError);
                    }
                    else
                    {
                        Refuse(onError);
                    }
                });
                break;
        }
    }

    public void StopRecord()
    {
        if (!_recording)
        {
            return;
        }

        _recording = false;
        var capture = _capture!;
        _capture = null;
        // Unregistered before the flag is cleared: from then on the record thread may release the
        // system at any moment, and the sound manager must no longer hold it.
        SoundManager.Instance.RemoveSystem(capture.System);
        capture.Running = false;
    }

    public void AuthMicrophone(Action<bool>? callback = null)
    {
        try
        {
            if (callback is not null)
            {
                // Added before the request, since the answer may arrive during the call.
                _authMicrophoneCallback.Add(callback);
            }

            NativeFunctions.GetPermission(NativeFunctions.PermissionType.MICROPHONE, OnGetMicrophonePermission);
        }
        catch (Exception e)
        {
            Debugger.LogException(e);
            if (callback is not null)
            {
                // Taken off the list before it is told no, so a later answer to another request
                // does not call it a second time.
                _authMicrophoneCallback.Remove(callback);
                callback(false);
            }
        }
    }

    public void OnGetMicrophonePermission(bool granted)
    {
        microphonestate = granted ? MicrophoneState.Active : MicrophoneState.Inactve;
        // The list is copied and emptied before any callback runs. A callback that asks again adds
        // to the list, which would otherwise break the loop or be wiped with the old entries. Each
        // call is caught separately, so one failing callback does not keep the answer from the
        // others.
        var waiting = _authMicrophoneCallback.ToArray();
        _authMicrophoneCallback.Clear();
        foreach (var callback in waiting)
        {
            try
            {
                callback(granted);
            }
            catch (Exception e)
            {
                Debugger.LogException(e);
            }
        }
    }

    /// <summary>The permission may be withdrawn while the application is away, so it is asked again afterwards.</summary>
    public void OnApplicationPause(bool pause)
    {
        if (pause)
        {
            // A capture already running goes on; the next StartRecord takes the asking branch.
            microphonestate = MicrophoneState.Unknown;
        }
    }

    public void HeadSetIn()
    {
    }

    public void HeadSetOut()
    {
    }

    public void SetPlaybackState()
    {
    }

    public void TurnOnPlayback()
    {
    }

    public void TurnOffPlayback()
    {
    }

    public void SetPlaybackVolume(float volume)
    {
    }

    public void SetPlaybackReverb(ReverbParams reverb)
    {
    }

    public void SetPlaybackPitch(float pitch)
    {
    }

    private void Refuse(Action? onError)
    {
        // Dropped before onError runs: a handler that calls StartRecord stores new callbacks, and
        // clearing afterwards would wipe those.
        _onMicStart = null;
        _onRecordData = null;
        try
        {
            onError?.Invoke();
        }
        catch (Exception e)
        {
            Debugger.LogException(e);
        }
    }

    // A feed file set by the build replaces the capture device; it stays inside the data folder.
    private static void ApplyFeedSetting()
    {
        var feed = ClientBuildSettings.Current.MicrophoneFeed;
        // The first accepted feed stays, since a file already set is not replaced.
        if (Platform.Audio.Capture.CaptureDevices.FeedFile is null && !string.IsNullOrEmpty(feed))
        {
            var folder = Path.GetFullPath(Application.PersistentDataPath);
            var path = Path.GetFullPath(Path.Combine(folder, feed));
            // The full path has any ".." resolved, and the added separator keeps a sibling with
            // the same beginning out: with folder /data/app, "../app2/x" becomes /data/app2/x and
            // is ignored, while "mic.wav" is accepted.
            if (path.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            {
                Platform.Audio.Capture.CaptureDevices.FeedFile = path;
            }
        }
    }

    private void BeginRecording(Action? onError)
    {
        ApplyFeedSetting();
        var result = AudioSystem.Create(out var system);
        SoundManager.ERRCHECK(result);
        var version = ReadVersion(system);
        if (version < RequiredVersion)
        {
            Debugger.LogError("The audio engine library's version " + version.ToString("x8", CultureInfo.InvariantCulture) + " doesn't match the header version 00020001");
            Fail(system, false, onError);
            // The system has not been added to the sound manager yet, hence false; every failure
            // after AddSystem passes true so that it is taken out again.
            return;
        }

        // This system only captures, so it opens no audible output.
        SoundManager.ERRCHECK(system.SetOutput(OutputKind.NoSound));
        SoundManager.ERRCHECK(system.Init(32));
        SoundManager.Instance.AddSystem(system);
        SoundManager.ERRCHECK(system.GetRecordNumDrivers(out var drivers));
        if (drivers == 0)
        {
            Debugger.LogError("No recording devices found/plugged in!  Aborting.");
            Fail(system, true, onError);
            return;
        }

        SoundManager.ERRCHECK(system.CreateChannelGroup("voice", out _));
        SoundManager.ERRCHECK(system.GetRecordDriverInfo(0, out _, out var rate, out var channels));
        // Only mono and stereo are taken.
        if (rate <= 0 || channels is < 1 or > 2)
        {
            Debugger.LogError("The recording device gives no usable format");
            Fail(system, true, onError);
            return;
        }

        // The third argument is the length in samples, so passing the rate makes one second. A 10
        // ms pass at 48000 Hz moves about 480 samples, which leaves ample room before the ring
        // laps.
        SoundManager.ERRCHECK(system.CreateRingSound(rate, channels, rate, out var sound));
        SoundManager.ERRCHECK(sound.GetLength(out var soundLength, TimeUnit.PcmSamples));
        nativeRate = rate;
        nativeChannels = channels;
        microphoneLatency = 0;
        // The data callback is fixed here, so a later start that replaces _onRecordData does not
        // redirect this capture.
        var capture = new Capture(system, sound, rate, channels, soundLength, _onRecordData);
        _capture = capture;
        // Set before the start callback, so a handler that calls StopRecord finds a capture to
        // stop. The thread below then starts with Running already false, skips the loop and still
        // tears the capture down. The callback also runs before the thread exists, so the receiver
        // is ready before any data comes.
        _recording = true;
        try
        {
            _onMicStart?.Invoke(rate, channels);
        }
        catch (Exception e)
        {
            Debugger.LogException(e);
        }

        new Thread(() => RecordLoop(capture)) { IsBackground = true, Name = "mic-record" }.Start();
    }

    // A failed start leaves nothing behind: its system is unregistered and released, and the caller hears of it.
    private void Fail(AudioSystem system, bool registered, Action? onError)
    {
        if (registered)
        {
            SoundManager.Instance.RemoveSystem(system);
        }

        // No record thread exists yet to release the system, so it is done here, and before
        // onError so that a retry starts from nothing.
        SoundManager.ERRCHECK(system.Release());
        Refuse(onError);
    }

    private void RecordLoop(Capture capture)
    {
        try
        {
            SoundManager.ERRCHECK(capture.System.RecordStart(0, capture.Sound, true));
            var start = TimeSource.Elapsed;
            uint lastRecordPos = 0;
            uint samplesRecorded = 0;
            while (capture.Running)
            {
                SoundManager.ERRCHECK(capture.System.Update());
                SoundManager.ERRCHECK(capture.System.GetRecordPosition(0, out var position));
                // Handles the wrap at the ring's end: with 48000 samples, going from 47800 to 280
                // gives 280 + 48000 - 47800 = 480 new samples. An exact full lap would look like
                // no movement.
                var delta = position >= lastRecordPos ? position - lastRecordPos : position + capture.SoundLength - lastRecordPos;
                if (samplesRecorded == 0 && delta != 0)
                {
                    // Runs until the first samples show up. The delay is the time passed, in
                    // samples, less what was captured: at 48000 Hz, 50 ms is 2400 samples, and 480
                    // captured leave 1920, which MicrophoneDelay gives as 40 ms.
                    var elapsed = (int)((TimeSource.Elapsed - start).TotalMilliseconds * capture.Rate / 1000.0);
                    microphoneLatency = elapsed - (int)delta;
                    Debugger.Log("MicrophoneDelay : " + (((long)elapsed * 1000 - (long)delta * 1000) / capture.Rate).ToString(CultureInfo.InvariantCulture) + "(ms)", true);
                }

                if (delta != 0 && capture.OnRecordData is not null)
                {
                    Deliver(capture, lastRecordPos, delta);
                }

                // The position moves on even without a receiver, so the next delta counts only new
                // samples.
                lastRecordPos = position;
                samplesRecorded += delta;
                Thread.Sleep(LATENCY_MS);
            }
        }
        catch (Exception e)
        {
            Debugger.LogException(e);
        }
        finally
        {
            // In the finally block, so the device and system are given back after an exception as
            // well as after a stop.
            TearDown(capture);
        }
    }

    private void Deliver(Capture capture, uint from, uint frames)
    {
        var frameBytes = (uint)capture.Channels * 2;
        // Offsets are in bytes, two per sample and channel. A stretch that passes the ring's end
        // comes back as two parts: 480 samples from 47800 in a ring of 48000 give 200 and then
        // 280. They are delivered in that order, as two calls.
        SoundManager.ERRCHECK(capture.Sound.Lock(from * frameBytes, frames * frameBytes, out var first, out var second));
        foreach (var part in new[] { first, second })
        {
            if (part.Array is null || part.Count == 0)
            {
                continue;
            }

            // The receiver gets a plain array read from index 0, while a part may start anywhere
            // in its own array. Bytes beyond the given count are left over from earlier chunks.
            part.AsSpan().CopyTo(tempbuff);
            try
            {
                capture.OnRecordData!(tempbuff, part.Count);
            }
            catch (Exception e)
            {
                // Caught here so that a failing receiver neither ends the capture nor skips the
                // second part and the unlock below.
                Debugger.LogException(e);
            }
        }

        SoundManager.ERRCHECK(capture.Sound.Unlock(first, second));
    }

    private static void TearDown(Capture capture)
    {
        try
        {
            // Recording stops before the ring it writes into is released, and the system goes last
            // because the sound belongs to it. Result codes are not checked here.
            capture.System.RecordStop(0);
            capture.Sound.Release();
            capture.System.Close();
            capture.System.Release();
        }
        catch (Exception e)
        {
            Debugger.LogException(e);
        }
    }

    /// <summary>One capture: what its record thread works on and the flag that ends it.</summary>
    private sealed class Capture(AudioSystem system, AudioSound sound, int rate, int channels, uint soundLength, Action<byte[], int>? onRecordData)
    {
        public AudioSystem System { get; } = system;

        public AudioSound Sound { get; } = sound;

        public int Rate { get; } = rate;

        public int Channels { get; } = channels;

        public uint SoundLength { get; } = soundLength;

        public Action<byte[], int>? OnRecordData { get; } = onRecordData;

        /// <summary>
        /// Volatile, because StopRecord clears it on one thread while the record thread polls it on
        /// another.
        /// </summary>
        public volatile bool Running = true;
    }
}
