namespace Platform.Audio;

/// <summary>The result of every call of the audio layer; nothing in the layer throws for an engine failure.</summary>
public enum AudioResult
{
    Ok = 0,
    InvalidHandle,
    ChannelStolen,
    InvalidParam,
    FileNotFound,
    BadFormat,
    NotReady,
    Unsupported,
    OutputInit,
    AlreadyInitialized,
    NotInitialized,
    InvalidPosition,
    NoFreeSend,
    Internal,
}
