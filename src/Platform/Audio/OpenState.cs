namespace Platform.Audio;

public enum OpenState
{
    /// <summary>Opened: a sample, or a stream that no channel reads.</summary>
    Ready,
    Loading,
    Error,

    /// <summary>A stream that a channel is reading.</summary>
    Playing,
}
