/*
 * Wraps an engine sound and steers the channels it plays on. SoundManager creates it, calls Init
 * once the engine sound is open, and adds or removes channels as they start and finish. Position,
 * pause, mute and stop calls go through Choose, which turns an index into a live channel or null.
 * Playing and disposing are handed back to the manager, which owns the maps and releases the
 * engine sound.
 */
using Platform.Audio;
using Shell.Audio;

namespace Base;

/// <summary>
/// One loaded sound of the sound manager: its name, type, engine sound, the channels it was started on
/// (oldest first) and its format. Operations with an index take the newest channel for -1 or an index past
/// the end, and do nothing (or give 0) when there is no channel.
/// </summary>
public sealed class Sound
{
    public string name;
    public SoundType type;
    public AudioSound sound;
    /// <summary>
    /// PlaySound adds here and UpdatePlaying removes, so a stopped channel stays listed until an
    /// Update finds it finished.
    /// </summary>
    public List<AudioChannel> playingchannles;
    /// <summary>
    /// When true, UpdatePlaying disposes the sound after its last listed channel has finished.
    /// </summary>
    public bool autoRelease;
    public bool ready;
    public int frequency;
    public int channels;
    public float length;
    /// <summary>
    /// Length in sample frames: one frame holds a sample for each of the channels. It is 0 until
    /// Init has run.
    /// </summary>
    public uint samples;
    public int samplebits;
    public int samplebytes;
    public AudioResult _result;

    /// <summary>True when a sound loaded without blocking failed to open; it has left the manager.</summary>
    public bool failed;

    public Sound(string name, SoundType type, AudioSound sound)
    {
        this.name = name;
        this.type = type;
        this.sound = sound;
        playingchannles = [];
    }

    /// <summary>
    /// Needs an open engine sound: a blocking load calls this at once, a non-blocking one from
    /// UpdateLoading. A failed query is logged and the next one still runs.
    /// </summary>
    public void Init()
    {
        _result = sound.GetDefaults(out var defaultFrequency);
        SoundManager.ERRCHECK(_result);
        frequency = (int)defaultFrequency;
        _result = sound.GetFormat(out channels, out samplebits);
        SoundManager.ERRCHECK(_result);
        _result = sound.GetLength(out var ms, TimeUnit.Milliseconds);
        SoundManager.ERRCHECK(_result);
        length = ms / 1000f;
        _result = sound.GetLength(out samples, TimeUnit.PcmSamples);
        SoundManager.ERRCHECK(_result);
        // 16 bits give 2 bytes for one channel's sample.
        samplebytes = samplebits / 8;
        ready = true;
    }

    /// <summary>
    /// Goes through the manager's lookup by name, so the channel and the callback are recorded
    /// there.
    /// </summary>
    public void Play(GroupName group, Action? onPlayFinish = null, uint pos = 0)
    {
        if (sound.HasHandle)
        {
            SoundManager.Instance.PlaySound(name, group, onPlayFinish, pos);
        }
    }

    public float GetTime(int index = -1) => GetPosition(index, TimeUnit.Milliseconds) / 1000f;

    public uint GetTimeSamples(int index = -1) => GetPosition(index, TimeUnit.PcmSamples);

    /// <summary>
    /// The engine takes whole milliseconds: 1.5 s becomes 1500, and a smaller fraction is cut off.
    /// </summary>
    public void SetTime(float time, int index = -1) => SetPlayingChannlePosition(index, (uint)(time * 1000), TimeUnit.Milliseconds);

    public void SetTimeSamples(uint pos, int index = -1) => SetPlayingChannlePosition(index, pos, TimeUnit.PcmSamples);

    /// <summary>
    /// With 441000 samples a scale of 0.5 seeks to frame 220500. Before Init samples is 0, so the
    /// target is the start.
    /// </summary>
    public void SetPlayScale(float scale, int index = -1) => SetPlayingChannlePosition(index, (uint)(samples * scale), TimeUnit.PcmSamples);

    /// <summary>The played fraction; 0 for a sound that is not ready (its length is not known).</summary>
    public float GetPlayScale(int index = -1) => !ready || samples == 0 ? 0f : GetTimeSamples(index) / (float)samples;

    public void SetPlayingChannlePosition(int index, uint pos, TimeUnit timeUnit)
    {
        if (Choose(index) is not { } channel)
        {
            return;
        }

        _result = channel.IsPlaying(out var playing);
        // A channel that has ended or been taken for another sound answers with these results;
        // that is no error here, so nothing is logged.
        if (_result is AudioResult.ChannelStolen or AudioResult.InvalidHandle)
        {
            return;
        }

        SoundManager.ERRCHECK(_result);
        // A channel that is no longer playing is not sought.
        if (playing)
        {
            SoundSeek.SetWhenOpen(this, channel, pos, timeUnit);
        }
    }

    public bool GetPaused(int index = -1)
    {
        if (Choose(index) is not { } channel)
        {
            return false;
        }

        _result = channel.GetPaused(out var paused);
        SoundManager.ERRCHECK(_result);
        return paused;
    }

    public void SetPaused(bool paused, int index = -1)
    {
        if (Choose(index) is { } channel)
        {
            _result = channel.SetPaused(paused);
            SoundManager.ERRCHECK(_result);
        }
    }

    public bool GetMute(int index = -1)
    {
        if (Choose(index) is not { } channel)
        {
            return false;
        }

        _result = channel.GetMute(out var mute);
        SoundManager.ERRCHECK(_result);
        return mute;
    }

    public void SetMute(bool mute, int index = -1)
    {
        if (Choose(index) is { } channel)
        {
            _result = channel.SetMute(mute);
            SoundManager.ERRCHECK(_result);
        }
    }

    /// <summary>
    /// Leaves the channel in the list; the next Update finds it finished, removes it and runs its
    /// finish callback.
    /// </summary>
    public void Stop(int index = -1)
    {
        if (Choose(index) is { } channel)
        {
            _result = channel.Stop();
            SoundManager.ERRCHECK(_result);
        }
    }

    public bool GetIsPlaying(int index = -1)
    {
        if (Choose(index) is not { } channel)
        {
            return false;
        }

        _result = channel.IsPlaying(out var playing);
        if (_result is AudioResult.ChannelStolen or AudioResult.InvalidHandle)
        {
            return false;
        }

        SoundManager.ERRCHECK(_result);
        return playing;
    }

    /// <summary>
    /// Works on the current frequency, so calls add up: 44100 becomes 88200, then 176400. One
    /// MusicSpeedDown takes back one step.
    /// </summary>
    public void MusicSpeedUp() => ScaleFrequency(2f);

    public void MusicSpeedDown() => ScaleFrequency(0.5f);

    /// <summary>
    /// Copies PCM from sample frame <paramref name="pos"/>, <paramref name="len"/> frames, into the start of
    /// <paramref name="data"/>, never past its end; gives the bytes copied.
    /// </summary>
    public uint GetData(byte[] data, uint pos, uint len)
    {
        // The first test also covers a sound before Init, whose samples is 0, and keeps the
        // subtraction below from wrapping under zero.
        if (pos >= samples || data is null || len == 0 || data.Length == 0)
        {
            return 0;
        }

        // Asked frames past the end would wrap the byte count round.
        len = Math.Min(len, samples - pos);
        // Two channels of 2 bytes make 4-byte frames, so pos 100 and len 50 lock 200 bytes from
        // byte 400.
        var frameBytes = (uint)(channels * samplebytes);
        _result = sound.Lock(pos * frameBytes, len * frameBytes, out var first, out var second);
        if (SoundManager.ERRCHECK(_result))
        {
            return 0;
        }

        // The locked range can come in two pieces. Each is cut to the room left in data: a
        // 300-byte buffer takes 200 bytes of the first piece and at most 100 of the second.
        var firstCount = Math.Min(first.Count, data.Length);
        first.AsSpan(0, firstCount).CopyTo(data);
        var secondCount = Math.Min(second.Count, data.Length - firstCount);
        second.AsSpan(0, secondCount).CopyTo(data.AsSpan(firstCount));
        // Both pieces go back uncut, as Lock gave them, whatever was copied.
        _result = sound.Unlock(first, second);
        SoundManager.ERRCHECK(_result);
        return (uint)(firstCount + secondCount);
    }

    /// <summary>Unloads this very sound, not a newer one loaded under the same name.</summary>
    public void Dispose() => SoundManager.Instance.UnloadSound(this);

    private void ScaleFrequency(float factor)
    {
        if (playingchannles.Count == 0)
        {
            return;
        }

        // Takes the oldest channel, unlike the index operations, whose default is the newest.
        var channel = playingchannles[0];
        _result = channel.GetFrequency(out var current);
        if (_result != AudioResult.Ok)
        {
            return;
        }

        _result = channel.SetFrequency(current * factor);
        SoundManager.ERRCHECK(_result);
    }

    private AudioChannel? Choose(int index)
    {
        if (playingchannles.Count == 0)
        {
            return null;
        }

        // With three channels, -1 and 3 both give the last one, and 0 gives the oldest.
        var channel = index < 0 || index >= playingchannles.Count ? playingchannles[^1] : playingchannles[index];
        return channel.HasHandle ? channel : null;
    }

    /// <summary>
    /// The unit decides what the number means: GetTime asks for milliseconds, GetTimeSamples for
    /// frames. A channel that is gone reads as 0.
    /// </summary>
    private uint GetPosition(int index, TimeUnit unit)
    {
        if (Choose(index) is not { } channel)
        {
            return 0;
        }

        _result = channel.GetPosition(out var position, unit);
        if (_result is AudioResult.ChannelStolen or AudioResult.InvalidHandle)
        {
            return 0;
        }

        SoundManager.ERRCHECK(_result);
        return position;
    }
}
