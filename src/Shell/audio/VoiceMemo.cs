using Base;
using Engine;

/// <summary>
/// A short voice memo in the data folder: recorded from the microphone into "voice-memo.aac" and played back
/// through an AAC player on the sound manager's effect group. The scripts never name a path.
/// </summary>
public sealed class VoiceMemo : Singleton<VoiceMemo>
{
    public const string FileName = "voice-memo.aac";

    private const int MaxSeconds = 30;

    private AACPlayer? _player;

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
        var frames = 0;
        using (var stream = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
        {
            var buffer = new byte[8191];
            int length;

            // One lap of the ring at most: a longer memo would overwrite its own start.
            while (frames < AACPlayer.STORE_PCM_LEN / 1024 && (length = AACDecodeHandel.GetOneADTSFrame(stream, buffer)) > 0)
            {
                if (player.DecodeFrameBuffer(buffer, length, frames))
                {
                    frames++;
                }
            }
        }

        if (frames == 0)
        {
            player.Stop();
            return false;
        }

        Length = player.Frequency > 0 ? frames * 1024f / player.Frequency : 0;
        player.PlaySound();
        _player = player;
        return true;
    }

    /// <summary>Stops the playback once it has passed the memo's end; called each frame by the screen showing it.</summary>
    public void Update()
    {
        if (_player is not null && _player.Time >= Length)
        {
            StopPlaying();
        }
    }

    public void StopPlaying()
    {
        _player?.Stop();
        _player = null;
    }
}
