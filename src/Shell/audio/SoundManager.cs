/*
 * Loads, plays and releases sounds through one main audio system and routes them into channel
 * groups that carry pitch and reverb effects. Init must come first, as it creates the system,
 * effects and groups the other calls use. Load puts a sound in the name map, PlaySound starts it
 * from there and records the channel, and Update, called repeatedly, finds finished channels and
 * sounds that have opened. Engine errors are logged by ERRCHECK and do not throw. Release takes
 * everything down in the reverse order of dependence.
 */
using Platform.Audio;
using Shell.Audio;

namespace Base;

/// <summary>
/// The owner of the shell's audio: the main audio system and the systems others register, six channel groups
/// with their effect chains, the loaded sounds by name, the sounds still opening and the started channels
/// with their finish callbacks. Main thread, except the seek helpers, which only read the maps under the lock.
/// </summary>
public sealed partial class SoundManager : Singleton<SoundManager>
{
    /// <summary>
    /// The mismatch message in Init spells this number out as text, so the two must change
    /// together.
    /// </summary>
    public const uint RequiredVersion = 0x00020001;
    public const int MaxChannels = 32;
    private const string LogPrefix = "Audio engine: ";

    /// <summary>
    /// Held for changes to the sound map, the loading and playing lists and each sound's channel
    /// list. Engine calls and callbacks run outside it, so a seek helper does not wait for a file
    /// to open.
    /// </summary>
    private readonly object _gate = new();
    private bool _noDeviceSaid;

    public AudioSystem _system;
    /// <summary>
    /// Systems listed here are suspended, resumed and finally closed together with the main one.
    /// </summary>
    public List<AudioSystem> _activeSystems;
    public AudioChannelGroup[] _groups;
    /// <summary>
    /// Serves the SingMO group, and _dspMAPitch the SingMA group; SetAccompanyPitch keeps the two
    /// at the same pitch.
    /// </summary>
    public AudioDsp _dspMOPitch;
    public AudioDsp _dspMAPitch;
    public AudioDsp _dspPitch;
    public AudioDsp _dspReverb;
    public Dictionary<string, Sound> _sounds;
    /// <summary>
    /// A sound opening without blocking is here and in _sounds at once, until UpdateLoading sees it
    /// open or failed.
    /// </summary>
    public List<Sound> _loadingSounds;
    public List<PlayingSound> _playingSounds;
    /// <summary>
    /// Holds the latest stored engine result; the next call overwrites it.
    /// </summary>
    public AudioResult _result;

    public SoundManager()
    {
        _activeSystems = [];
        // The slots hold no group until Init fills them.
        _groups = new AudioChannelGroup[(int)GroupName.Num];
        _sounds = new Dictionary<string, Sound>(StringComparer.Ordinal);
        _loadingSounds = [];
        _playingSounds = [];
    }

    /// <summary>The output the main system opens; tests use the loopback output and render it.</summary>
    internal static OutputKind Output { get; set; } = OutputKind.Auto;

    /// <summary>Reads the engine's version; tests give an older one.</summary>
    internal static Func<AudioSystem, (AudioResult Result, uint Version)> ReadVersion { get; set; } = DefaultReadVersion;

    public void Init()
    {
        try
        {
            _result = AudioSystem.Create(out _system);
            ERRCHECK(_result);
            var (versionResult, version) = ReadVersion(_system);
            _result = versionResult;
            ERRCHECK(_result);
            // Compared before anything is opened: on an older library Init ends here, with no
            // output, effects or groups.
            if (version < RequiredVersion)
            {
                Debugger.LogError("The audio engine library's version " + version.ToString("x8", System.Globalization.CultureInfo.InvariantCulture) + " doesn't match the header version 00020001");
                return;
            }

            // The codecs and the package prefix are in place before the first sound can be
            // created.
            RegisterPlugins();
            AudioPaths.RegisterPrefix(AudioPaths.PackagePrefix, OpenPackageFile);
            // The kind of output is chosen before the system opens it; SayOutput then asks which
            // one was really opened.
            _result = _system.SetOutput(Output);
            ERRCHECK(_result);
            _result = _system.Init(MaxChannels);
            ERRCHECK(_result);
            SayOutput();
            AddSystem(_system);

            _result = _system.CreateDsp(DspType.PitchShift, out _dspMAPitch);
            ERRCHECK(_result);
            // The effects start bypassed, so sound passes unchanged until one of the pitch or
            // reverb setters switches them on.
            ERRCHECK(_result = _dspMAPitch.SetBypass(true));
            _result = _system.CreateDsp(DspType.PitchShift, out _dspMOPitch);
            ERRCHECK(_result);
            ERRCHECK(_result = _dspMOPitch.SetBypass(true));
            _result = _system.CreateDsp(DspType.PitchShift, out _dspPitch);
            ERRCHECK(_result);
            ERRCHECK(_result = _dspPitch.SetBypass(true));
            _result = _system.CreateDsp(DspType.Reverb, out _dspReverb);
            ERRCHECK(_result);
            ERRCHECK(_result = _dspReverb.SetBypass(true));

            // GroupName.Num is the count of groups, and each enum value is its group's index in
            // the array.
            for (var i = 0; i < (int)GroupName.Num; i++)
            {
                _result = _system.CreateChannelGroup(((GroupName)i).ToString(), out _groups[i]);
                ERRCHECK(_result);
            }

            // Inserted at the head: the voice passes the pitch shift before the reverb.
            ERRCHECK(_result = _groups[(int)GroupName.SingMO].AddDsp(0, _dspMOPitch));
            ERRCHECK(_result = _groups[(int)GroupName.SingMA].AddDsp(0, _dspMAPitch));
            ERRCHECK(_result = _groups[(int)GroupName.SingVoice].AddDsp(0, _dspPitch));
            ERRCHECK(_result = _groups[(int)GroupName.SingVoice].AddDsp(0, _dspReverb));
        }
        catch (Exception e)
        {
            Debugger.LogException(e);
        }
    }

    /// <summary>
    /// The engine is updated first, so the channel and open states polled after it are fresh.
    /// Without a system this does nothing.
    /// </summary>
    public void Update()
    {
        if (!_system.HasHandle)
        {
            return;
        }

        _result = _system.Update();
        ERRCHECK(_result);
        UpdatePlaying();
        UpdateLoading();
    }

    /// <summary>
    /// A system is listed once, since Release would otherwise close it twice.
    /// </summary>
    public void AddSystem(AudioSystem system)
    {
        if (!_activeSystems.Contains(system))
        {
            _activeSystems.Add(system);
        }
    }

    /// <summary>
    /// Takes the system off the list without closing it; from then on the caller has to release it.
    /// </summary>
    public void RemoveSystem(AudioSystem system) => _activeSystems.Remove(system);

    /// <summary>
    /// No range check: GroupName.Num or a value beyond it throws, here and in the group calls
    /// below.
    /// </summary>
    public AudioChannelGroup GetChannelGroup(GroupName group) => _groups[(int)group];

    public float GetGroupVolume(GroupName group)
    {
        _result = _groups[(int)group].GetVolume(out var volume);
        ERRCHECK(_result);
        return volume;
    }

    public void SetGroupVolume(GroupName group, float volume)
    {
        _result = _groups[(int)group].SetVolume(volume);
        ERRCHECK(_result);
    }

    public bool GetGroupMute(GroupName group)
    {
        _result = _groups[(int)group].GetMute(out var mute);
        ERRCHECK(_result);
        return mute;
    }

    public void SetGroupMute(GroupName group, bool mute)
    {
        _result = _groups[(int)group].SetMute(mute);
        ERRCHECK(_result);
    }

    public bool GetGroupPaused(GroupName group)
    {
        _result = _groups[(int)group].GetPaused(out var paused);
        ERRCHECK(_result);
        return paused;
    }

    public void SetGroupPaused(GroupName group, bool paused)
    {
        _result = _groups[(int)group].SetPaused(paused);
        ERRCHECK(_result);
    }

    public void SetVoiceReverb(ReverbParams? reverb)
    {
        if (reverb is null)
        {
            ERRCHECK(_result = _dspReverb.SetBypass(true));
            return;
        }

        ERRCHECK(_result = _dspReverb.SetBypass(false));
        var values = reverb.ToArray();
        // The array index is the effect's parameter number, so element 0 sets parameter 0 and
        // element 12 the last one.
        for (var i = 0; i < values.Length; i++)
        {
            ERRCHECK(_result = _dspReverb.SetParameterFloat(i, values[i]));
        }
    }

    /// <summary>
    /// A value below 0.5, such as 0, means off. 0.5 itself and 1 keep the effect running.
    /// </summary>
    public void SetVoicePitch(float pitch)
    {
        if (pitch < 0.5f)
        {
            ERRCHECK(_result = _dspPitch.SetBypass(true));
            return;
        }

        ERRCHECK(_result = _dspPitch.SetBypass(false));
        ERRCHECK(_result = _dspPitch.SetParameterFloat(0, pitch));
    }

    public void SetAccompanyPitch(float pitch)
    {
        // Here a pitch of about 1 means off: 1.0005 bypasses both effects, 1.01 shifts both
        // groups.
        if (Math.Abs(pitch - 1f) < 0.001f)
        {
            ERRCHECK(_result = _dspMOPitch.SetBypass(true));
            ERRCHECK(_result = _dspMAPitch.SetBypass(true));
            return;
        }

        foreach (var dsp in new[] { _dspMOPitch, _dspMAPitch })
        {
            ERRCHECK(_result = dsp.SetBypass(false));
            ERRCHECK(_result = dsp.SetParameterFloat(0, pitch));
        }
    }

    public Sound? LoadSound(string name, SoundType soundType, bool extra = false, bool loop = false, bool accurateTime = false) =>
        Load(name, soundType, extra, loop, accurateTime, false);

    /// <summary>
    /// Returns before the file is open. A later Update sets ready or failed on the returned sound;
    /// null means the load could not even start.
    /// </summary>
    public Sound? LoadSoundAsync(string name, SoundType soundType, bool extra = false, bool loop = false, bool accurateTime = false) =>
        Load(name, soundType, extra, loop, accurateTime, true);

    public AudioChannel PlaySound(string name, GroupName group, Action? onPlayFinish = null, uint pos = 0)
    {
        Sound? sound;
        lock (_gate)
        {
            _sounds.TryGetValue(name, out sound);
        }

        // The cast turns a negative group into a huge number, so one comparison catches both ends
        // of the range. On this path the finish callback is not run.
        if (sound is null || (uint)group >= (uint)GroupName.Num)
        {
            Debugger.Log("Play sound " + name + " fail! You need load it first.", true);
            return default;
        }

        _result = _system.PlaySound(sound.sound, _groups[(int)group], false, out var channel);
        ERRCHECK(_result);
        // A channel without a handle is recorded too; the next Update counts it as finished, so
        // its callback still runs.
        lock (_gate)
        {
            sound.playingchannles.Add(channel);
            _playingSounds.Add(new PlayingSound(sound, channel, onPlayFinish));
        }

        // Playback begins at 0 anyway, so only another position needs a seek.
        if (pos != 0)
        {
            SoundSeek.SetWhenOpen(sound, channel, pos, TimeUnit.PcmSamples);
        }

        return channel;
    }

    public void UnloadSound(string name)
    {
        Sound? sound;
        lock (_gate)
        {
            _sounds.TryGetValue(name, out sound);
        }

        if (sound is not null)
        {
            UnloadSound(sound);
        }
    }

    /// <summary>Unloads this very sound: the name's entry goes only when it is this sound.</summary>
    internal void UnloadSound(Sound sound)
    {
        // The sound leaves the maps before its engine sound is released, so IsLoaded already says
        // no by then. Its playing records stay until UpdatePlaying finds their channels finished.
        lock (_gate)
        {
            if (_sounds.TryGetValue(sound.name, out var current) && ReferenceEquals(current, sound))
            {
                _sounds.Remove(sound.name);
            }

            _loadingSounds.Remove(sound);
        }

        if (sound.sound.HasHandle)
        {
            _result = sound.sound.Release();
            ERRCHECK(_result);
        }
    }

    /// <summary>Whether the sound is still the one loaded under its name.</summary>
    internal bool IsLoaded(Sound sound)
    {
        lock (_gate)
        {
            return _sounds.TryGetValue(sound.name, out var current) && ReferenceEquals(current, sound) && sound.sound.HasHandle;
        }
    }

    /// <summary>
    /// A streaming resource gets the package prefix, which Init registered with OpenPackageFile;
    /// any other path is used as it is.
    /// </summary>
    public static string? GetSoundPath(string name)
    {
        var path = ResourceManager.Instance.GetUnpackageResPath(name, out var isStreaming);
        return isStreaming ? AudioPaths.PackagePrefix + ResourceManager.StreamingRootPath + path : path;
    }

    /// <summary>
    /// Mind the sense: true means the call failed. Most callers only want the log line and carry
    /// on, while GetData stops on true.
    /// </summary>
    public static bool ERRCHECK(AudioResult result)
    {
        if (result == AudioResult.Ok)
        {
            return false;
        }

        Debugger.Log(LogPrefix + AudioErrors.Text(result), true);
        return true;
    }

    public void Release()
    {
        try
        {
            Sound[] sounds;
            // Copied and cleared in one step, so a seek helper finds no sound once the releasing
            // begins. Finish callbacks of the dropped records are not run.
            lock (_gate)
            {
                sounds = [.. _sounds.Values, .. _loadingSounds];
                _sounds.Clear();
                _playingSounds.Clear();
                _loadingSounds.Clear();
            }

            // A sound still opening is in both collections, so without Distinct it would be
            // released twice.
            foreach (var sound in sounds.Distinct())
            {
                if (sound.sound.HasHandle)
                {
                    ERRCHECK(_result = sound.sound.Release());
                }
            }

            for (var i = 0; i < (int)GroupName.Num; i++)
            {
                var group = _groups[i];
                if (!group.HasHandle)
                {
                    continue;
                }

                // Effects are taken out of their groups before either is released, in the same
                // pairs that Init made.
                switch ((GroupName)i)
                {
                    case GroupName.SingVoice:
                        ERRCHECK(_result = group.RemoveDsp(_dspPitch));
                        ERRCHECK(_result = group.RemoveDsp(_dspReverb));
                        break;
                    case GroupName.SingMA:
                        ERRCHECK(_result = group.RemoveDsp(_dspMAPitch));
                        break;
                    case GroupName.SingMO:
                        ERRCHECK(_result = group.RemoveDsp(_dspMOPitch));
                        break;
                }

                ERRCHECK(_result = group.Release());
            }

            foreach (var dsp in new[] { _dspMOPitch, _dspMAPitch, _dspPitch, _dspReverb })
            {
                if (dsp.HasHandle)
                {
                    ERRCHECK(_result = dsp.Release());
                }
            }

            // Systems go last, after the sounds, groups and effects made from them. Systems
            // registered by others are closed here too.
            foreach (var system in _activeSystems.ToArray())
            {
                ERRCHECK(_result = system.Close());
                ERRCHECK(_result = system.Release());
            }

            _activeSystems.Clear();
        }
        catch (Exception e)
        {
            Debugger.LogException(e);
        }
    }

    /// <summary>
    /// Each listed system is suspended, the main one included; SystemResume is the counterpart.
    /// </summary>
    public void SystemPause()
    {
        foreach (var system in _activeSystems.ToArray())
        {
            ERRCHECK(_result = system.MixerSuspend());
        }
    }

    public void SystemResume()
    {
        foreach (var system in _activeSystems.ToArray())
        {
            ERRCHECK(_result = system.MixerResume());
        }
    }

    /// <summary>
    /// Output, ReadVersion and the longest seek wait are static and outlive the instance, so they
    /// are put back by hand.
    /// </summary>
    internal static void ResetForTests()
    {
        Instance.Release();
        ResetInstance();
        Output = OutputKind.Auto;
        SoundSeek.MaxWaitMs = SoundSeek.DefaultMaxWaitMs;
        ReadVersion = DefaultReadVersion;
    }

    private static (AudioResult, uint) DefaultReadVersion(AudioSystem system)
    {
        var result = system.GetVersion(out var version);
        return (result, version);
    }

    /// <summary>
    /// The expansion file comes first; the streaming assets are asked only when the entry is not
    /// there.
    /// </summary>
    private static Stream? OpenPackageFile(string entry) =>
        ObbAssetLoad.ExistsFile(entry) ? ObbAssetLoad.GetFile(entry) : StreamingAssetLoad.GetFile(entry);

    private void RegisterPlugins()
    {
        // When the first registration throws, the second is skipped as well, and Init goes on.
        try
        {
            ERRCHECK(_result = _system.RegisterCodec(codec_plugin.GetCodecDescription_pcm(), 10000));
            ERRCHECK(_result = _system.RegisterCodec(codec_plugin.GetCodecDescription_aac(), 10001));
        }
        catch (NotSupportedException e)
        {
            // The AAC plug-ins come with their own library; the rest plays without them.
            Debugger.Log(LogPrefix + e.Message, true);
        }
    }

    private void SayOutput()
    {
        // Warns once for each manager, and only when an automatic choice ended on the silent
        // output. A caller that asked for a certain output gets no warning.
        if (_noDeviceSaid || _system.GetOutput(out var output) != AudioResult.Ok || output != OutputKind.NoSound || Output != OutputKind.Auto)
        {
            return;
        }

        _noDeviceSaid = true;
        Debugger.LogWarning("No sound device could be opened: sound plays on the silent output.");
    }

    private Sound? Load(string name, SoundType soundType, bool extra, bool loop, bool accurateTime, bool async)
    {
        lock (_gate)
        {
            // A hit returns the held sound whatever the other arguments say, and it may still be
            // opening. An entry whose handle is gone is loaded again.
            if (_sounds.TryGetValue(name, out var cached) && cached.sound.HasHandle)
            {
                return cached;
            }
        }

        // An extra name is already a path and skips the resource lookup.
        var path = extra ? name : GetSoundPath(name);
        var mode = (loop ? SoundMode.Loop : SoundMode.Default) | (accurateTime ? SoundMode.AccurateTime : SoundMode.Default);
        if (async)
        {
            mode |= SoundMode.NonBlocking;
        }

        AudioSound engineSound = default;
        // The or joins the three types inside the pattern, so the null test holds for each of
        // them.
        if (path is not null && soundType is SoundType.Samples or SoundType.Stream or SoundType.Compressed)
        {
            mode |= soundType switch
            {
                SoundType.Compressed => SoundMode.CompressedSample,
                SoundType.Stream => SoundMode.Stream,
                _ => SoundMode.Default,
            };
            _result = _system.CreateSound(path, mode, out engineSound);
            ERRCHECK(_result);
        }

        // One test covers a missing path, a type outside the three and a failed create, since each
        // leaves the handle empty.
        if (!engineSound.HasHandle)
        {
            Debugger.Log((async ? "Load sound async " : "Load sound ") + path + " fail!", true);
            return null;
        }

        var sound = new Sound(name, soundType, engineSound);
        lock (_gate)
        {
            if (async)
            {
                _loadingSounds.Add(sound);
            }

            // Also replaces an entry whose handle is gone.
            _sounds[name] = sound;
        }

        // A blocking load is open by now, so its format can be read; a non-blocking one waits for
        // UpdateLoading.
        if (!async)
        {
            sound.Init();
        }

        return sound;
    }

    private void UpdatePlaying()
    {
        PlayingSound[] records;
        lock (_gate)
        {
            // A callback may start or unload sounds and so change the list, hence the copy. What
            // it starts is looked at in the next Update.
            records = [.. _playingSounds];
        }

        for (var i = records.Length - 1; i >= 0; i--)
        {
            var record = records[i];
            if (!IsFinished(record.channel))
            {
                continue;
            }

            bool wasListed;
            lock (_gate)
            {
                // Remove answers whether the channel was still listed, which keeps the callback
                // from running for one already taken off.
                wasListed = record.sound.playingchannles.Remove(record.channel);
            }

            if (wasListed && record.onPlayFinish is { } finish)
            {
                try
                {
                    finish();
                }
                catch (Exception e)
                {
                    // One callback's failure must not stop the frame or the other records.
                    Debugger.LogException(e);
                }
            }

            // Counted after the callback: if that played the same sound again, the count is 1 and
            // the sound stays loaded.
            if (record.sound.autoRelease && record.sound.playingchannles.Count == 0)
            {
                record.sound.Dispose();
            }

            lock (_gate)
            {
                _playingSounds.Remove(record);
            }
        }
    }

    private bool IsFinished(AudioChannel channel)
    {
        if (!channel.HasHandle)
        {
            return true;
        }

        var result = channel.IsPlaying(out var playing);
        // The normal end of a channel whose voice was reused or whose sound was released, so it is
        // not logged.
        if (result is AudioResult.ChannelStolen or AudioResult.InvalidHandle)
        {
            return true;
        }

        if (result == AudioResult.Ok)
        {
            return !playing;
        }

        ERRCHECK(result);
        return !playing;
    }

    private void UpdateLoading()
    {
        Sound[] loading;
        lock (_gate)
        {
            loading = [.. _loadingSounds];
        }

        // The array is a copy because both outcomes take the sound off the list. One that is
        // neither open nor failed waits for the next Update.
        for (var i = loading.Length - 1; i >= 0; i--)
        {
            var sound = loading[i];
            var result = sound.sound.GetOpenState(out var state);
            if (result == AudioResult.Ok && state is OpenState.Ready or OpenState.Playing)
            {
                // Reads the format and sets ready, which were left out when the load started.
                sound.Init();
                lock (_gate)
                {
                    _loadingSounds.Remove(sound);
                }
            }
            else if (result != AudioResult.Ok || state == OpenState.Error)
            {
                // Logged once: the sound leaves the loading list and the cache, so a later load tries again.
                Debugger.Log("Load sound async " + sound.name + " fail! " + AudioErrors.Text(result), true);
                // Set before the sound leaves the maps, so a caller who finds it gone can already
                // tell why.
                sound.failed = true;
                UnloadSound(sound);
            }
        }
    }
}
