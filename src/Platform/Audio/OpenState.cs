namespace Platform.Audio;

public enum OpenState
{
    /// <summary>Opened, not playing on any channel.</summary>
    Ready,
    Loading,
    Error,

    /// <summary>Opened and playing on at least one channel.</summary>
    Playing,
}
