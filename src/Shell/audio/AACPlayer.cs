/*
 * Decodes AAC frames one by one and writes each into a looping sound at a place worked out from
 * its frame number, so the order of arrival does not matter. The first frame that starts the
 * decoder also creates that sound, so PlaySound has no effect before it. PlaySound starts the
 * channel at _playedsize and a thread that follows the channel, zeroing what was heard and moving
 * _playedsize and _lastpos on. Stop ends the thread's run and releases the sound, and Play readies
 * the player for another round.
 */
using System.Globalization;
using Base;
using Platform.Audio;

/// <summary>
/// Plays decoded AAC frames through a looping PCM ring sound that it fills itself: frame n lands at sample n × 1024
/// of the ring, and a thread silences what has been played so that a frame arriving late plays as silence.
/// </summary>
public class AACPlayer
{
    /// <summary>
    /// Ring length in samples per channel: 131072 / 1024 = 128 frames, so a frame written 128 ahead
    /// lands on the same place. It must stay a multiple of 1024, or frames would straddle the
    /// ring's end.
    /// </summary>
    public const int STORE_PCM_LEN = 131072;

    internal const uint FrameSamples = 1024;
    private const int PassMilliseconds = 10;

    protected AudioSystem _system;
    protected AudioChannelGroup _group;
    protected AudioSound _sound;
    protected AudioChannel _channel;
    protected AudioResult _result;
    protected int _frequency;
    protected int _channels;
    protected bool _startPlay;
    protected bool _playFinish = true;
    protected AACDecodeHandel _decodeHandle = new();
    protected bool _handleWorking;
    protected bool _canpause = true;
    protected bool _canstop = true;
    protected bool _jumpApplicationPause;
    /// <summary>
    /// Samples played, counted on without wrapping at the ring's end; _lastpos is the ring position
    /// up to which the thread has cleared. Once playing, the position thread writes both.
    /// </summary>
    protected internal uint _playedsize;
    protected internal uint _lastpos;
    protected byte[] _clearData = [];
    private PlayRun? _run;

    public AACPlayer(AudioSystem system, AudioChannelGroup group)
    {
        _system = system;
        _group = group;
    }

    public float Time => _startPlay && _channel.HasHandle && _frequency > 0 ? (float)_playedsize / _frequency : 0;

    public bool isPlaying
    {
        get
        {
            if (!_startPlay || !_channel.HasHandle)
            {
                return false;
            }

            var result = _channel.IsPlaying(out var playing);
            return result == AudioResult.Ok && playing;
        }
    }

    public int Frequency => _frequency;

    /// <summary>The ring sound the frames are written into; no handle before the first frame.</summary>
    internal AudioSound RingSound => _sound;

    public void Play()
    {
        if (!_playFinish)
        {
            return;
        }

        _startPlay = false;
        _playFinish = false;
        // Stop releases the ring but its base OnStop leaves the decoder running. Ending it here
        // makes the next frame start a new decoder and, with it, a new ring.
        if (_handleWorking)
        {
            StopDecode();
        }

        OnPlay();
    }

    public void Stop()
    {
        if (_playFinish)
        {
            return;
        }

        _startPlay = false;
        _playFinish = true;
        // The flag goes up before the channel and ring are given up; the thread reads it between
        // passes, through its own PlayRun.
        if (_run is not null)
        {
            _run.Finished = true;
            _run = null;
        }

        OnStop();
        SoundManager.ERRCHECK(_result = _channel.Stop());
        SoundManager.ERRCHECK(_result = _sound.Release());
    }

    public void Pause(bool pause)
    {
        if (_canpause && _channel.HasHandle)
        {
            SoundManager.ERRCHECK(_result = _channel.SetPaused(pause));
        }
    }

    /// <summary>Decodes one frame and stores it at the ring position of <paramref name="frameCount"/>; false when it did not decode.</summary>
    public bool DecodeFrameBuffer(byte[] buffer, int size, int frameCount)
    {
        if (buffer is null || size < 1 || size > buffer.Length)
        {
            return false;
        }

        if (!_handleWorking)
        {
            // The decoder starts from this frame's own bytes, never the rest of the caller's scratch buffer.
            _decodeHandle.Start(buffer, size);
            // _handleWorking stays false here, so the next frame tries to start the decoder again.
            if (!_decodeHandle.IsWorking)
            {
                return false;
            }

            _frequency = _decodeHandle.SampleRate;
            _channels = _decodeHandle.Channel;
            Debugger.Log("AACPlayer  _frequency : " + _frequency.ToString(CultureInfo.InvariantCulture));
            SoundManager.ERRCHECK(_result = _system.CreateRingSound(_frequency, _channels, STORE_PCM_LEN, out _sound));
            _handleWorking = true;
        }

        // The first frame is decoded twice, once inside Start to prime the decoder and once here
        // for its PCM. The next decode overwrites the returned array, so it is copied into the
        // ring straight away.
        var outsize = 0;
        var output = _decodeHandle.DecodeFrameBuffer(buffer, size, ref outsize);
        if (output is null || outsize < 1)
        {
            return false;
        }

        FillAudioData(output, outsize, frameCount);
        return true;
    }

    /// <summary>Writes one decoded frame into the ring; the position is worked out unsigned, so any count lands inside it.</summary>
    public void FillAudioData(byte[] pcm, int size, int frameCount)
    {
        if (_channels < 1 || pcm is null || size < 0 || size > pcm.Length)
        {
            return;
        }

        // Bytes to samples per channel: 4096 bytes of stereo give 4096 / 2 / 2 = 1024. Any other
        // count would break the rule that frame n starts at n × 1024.
        var samples = size / 2 / _channels;
        if (samples != FrameSamples)
        {
            Debugger.LogError("pcm size is not 1024, size : " + samples.ToString(CultureInfo.InvariantCulture));
            return;
        }

        // Frame 130 starts at sample 133120, which is 2048 in the ring; in stereo the lock then
        // begins at byte 8192.
        var at = RingPosition((uint)frameCount * FrameSamples);
        var result = _sound.Lock(at * (uint)_channels * 2, (uint)size, out var first, out var second);
        SoundManager.ERRCHECK(_result = result);
        if (result != AudioResult.Ok)
        {
            return;
        }

        pcm.AsSpan(0, first.Count).CopyTo(first);
        pcm.AsSpan(first.Count, second.Count).CopyTo(second);
        SoundManager.ERRCHECK(_result = _sound.Unlock(first, second));
    }

    public void PlaySound()
    {
        if (_startPlay || !_sound.HasHandle)
        {
            return;
        }

        SoundManager.ERRCHECK(_result = _system.PlaySound(_sound, _group, false, out _channel));
        // With _playedsize at 204800 the channel starts at 73728. _lastpos must be set before the
        // thread starts, or its first pass would clear from an old position.
        var pos = RingPosition(_playedsize);
        _lastpos = pos;
        SoundManager.ERRCHECK(_result = _channel.SetPosition(pos, TimeUnit.PcmSamples));
        _startPlay = true;
        var run = new PlayRun(_channel, _sound, _channels);
        _run = run;
        new Thread(() => UpdatePlayingpos(run)) { IsBackground = true, Name = "aac-play-position" }.Start();
    }

    public void StopDecode()
    {
        _decodeHandle.Stop();
        _handleWorking = false;
    }

    public void OnPauseEnd(float seconds)
    {
        if (!_startPlay || _playFinish || !_jumpApplicationPause)
        {
            return;
        }

        // The seconds are a playing time from the start, not a step: they replace _playedsize. At
        // 48000 Hz, 3 seconds give sample 144000 and ring position 12928.
        var a = (uint)(_frequency * seconds);
        _lastpos = RingPosition(a);
        _playedsize = a;
        SoundManager.ERRCHECK(_result = _channel.SetPosition(_lastpos, TimeUnit.PcmSamples));
    }

    protected virtual void OnPlay()
    {
    }

    protected virtual void OnStop()
    {
    }

    private static uint RingPosition(uint sample) => sample % STORE_PCM_LEN;

    private void UpdatePlayingpos(PlayRun run)
    {
        // An exception ends only the clearing; left uncaught on this thread it would end the
        // process.
        try
        {
            while (!run.Finished)
            {
                ClearPlayed(run);
                Thread.Sleep(PassMilliseconds);
            }
        }
        catch (Exception e)
        {
            Debugger.LogException(e);
        }
    }

    private void ClearPlayed(PlayRun run)
    {
        if (run.Channel.GetPosition(out var position, TimeUnit.PcmSamples) != AudioResult.Ok)
        {
            return;
        }

        var last = _lastpos;
        // A position below the last one means the ring went round: from 131000 to 500, b is 131572
        // and 572 samples were played. A whole lap between two passes would go unnoticed.
        var b = position < last ? position + (uint)STORE_PCM_LEN : position;
        if (b == last)
        {
            return;
        }

        var played = b - last;
        if (run.Sound.Lock(last * (uint)run.Channels * 2, played * (uint)run.Channels * 2, out var first, out var second) == AudioResult.Ok)
        {
            first.AsSpan().Clear();
            second.AsSpan().Clear();
            run.Sound.Unlock(first, second);
        }

        // A run stopped during this pass must not move the counters, since the next playback uses
        // the same fields.
        if (!run.Finished)
        {
            _playedsize += played;
            _lastpos = position;
        }
    }

    /// <summary>One playback: the channel and sound its position thread clears, and the flag that ends it.</summary>
    private sealed class PlayRun(AudioChannel channel, AudioSound sound, int channels)
    {
        public AudioChannel Channel { get; } = channel;

        public AudioSound Sound { get; } = sound;

        public int Channels { get; } = channels;

        /// <summary>
        /// Volatile, so the position thread sees the write made by Stop on another thread.
        /// </summary>
        public volatile bool Finished;
    }
}
