using Base;
using Engine;

/// <summary>
/// A short voice memo in the data folder: recorded from the microphone into "voice-memo.aac" and played back
/// through an AAC player on the sound manager's effect group. The scripts never name a path.
/// </summary>
public sealed class VoiceMemo : Singleton<VoiceMemo>, IDisposable
{
    public const string FileName = "voice-memo.aac";

    private const int MaxSeconds = 30;

    private readonly byte[] _buffer = new byte[8191];
    private AACPlayer? _player;
    private FileStream? _stream;
    private int _frames;
    private bool _ended;

    public static string FilePath => Path.Combine(Application.PersistentDataPath, FileName);

    public bool IsRecording => AACFileRecorder.Instance.IsWorking;

    public bool IsPlaying => _player is not null && _player.isPlaying;

    /// <summary>Seconds played of the memo.</summary>
    public float Time => _player?.Time ?? 0;

    /// <summary>Seconds the memo lasts, from its frames; 0 before one was recorded.</summary>
    public float Length { get; private set; }

    /// <summary>Records for <paramref name="seconds"/> (at most 30); false when a recording runs or the file cannot be made.</summary>
    public bool Record(float seconds)
    {
        if (IsRecording)
        {
            return false;
        }

        StopPlaying();
        try
        {
            AACFileRecorder.Instance.StartRecord(FilePath, Math.Clamp(seconds, 0.5f, MaxSeconds));
            return AACFileRecorder.Instance.IsWorking;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debugger.LogError("voice memo not recorded: " + e.Message);
            return false;
        }
    }

    /// <summary>Plays the recorded memo from its start; false when there is none.</summary>
    public bool Play()
    {
        StopPlaying();
        if (IsRecording || !File.Exists(FilePath))
        {
            return false;
        }

        var manager = SoundManager.Instance;
        var player = new AACPlayer(manager._system, manager.GetChannelGroup(GroupName.Effect));
        player.Play();
        _player = player;
        _stream = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var total = CountFrames(_stream);
        _frames = 0;
        _ended = false;
        Feed();
        if (_frames == 0)
        {
            StopPlaying();
            return false;
        }

        Length = player.Frequency > 0 ? total * (float)AACPlayer.FrameSamples / player.Frequency : 0;
        player.PlaySound();
        return true;
    }

    /// <summary>
    /// Keeps the ring filled ahead of what has played and stops the playback once it has passed the memo's end;
    /// called each frame by the screen showing it.
    /// </summary>
    public void Update()
    {
        if (_player is null)
        {
            return;
        }

        Feed();
        if (_player.Time >= Length)
        {
            StopPlaying();
        }
    }

    // Decodes frames up to half a lap of the ring ahead of the played position: a memo longer than the ring
    // streams through it instead of overwriting its own start.
    private void Feed()
    {
        if (_player is null || _stream is null)
        {
            return;
        }

        const uint Ahead = AACPlayer.STORE_PCM_LEN / 2;
        while (!_ended && (uint)_frames * AACPlayer.FrameSamples < _player._playedsize + Ahead)
        {
            var length = AACDecodeHandel.GetOneADTSFrame(_stream, _buffer);
            if (length <= 0)
            {
                _ended = true;
                break;
            }

            if (_player.DecodeFrameBuffer(_buffer, length, _frames))
            {
                _frames++;
            }
        }
    }

    private int CountFrames(FileStream stream)
    {
        var count = 0;
        while (AACDecodeHandel.GetOneADTSFrame(stream, _buffer) > 0)
        {
            count++;
        }

        stream.Position = 0;
        return count;
    }

    public void StopPlaying()
    {
        _player?.Stop();
        _player = null;
        _stream?.Dispose();
        _stream = null;
    }

    // Explicit, so that the scripts see no new member.
    void IDisposable.Dispose() => StopPlaying();
}
