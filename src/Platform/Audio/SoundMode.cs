namespace Platform.Audio;

/// <summary>How a sound is opened. Without a storage flag the file is decoded whole into memory.</summary>
[Flags]
public enum SoundMode
{
    Default = 0,

    /// <summary>Plays from the start again at the end.</summary>
    Loop = 1,

    /// <summary>Decoded from the file while it plays, by each channel on its own.</summary>
    Stream = 2,

    /// <summary>The encoded bytes are kept in memory and decoded while playing.</summary>
    CompressedSample = 4,

    /// <summary>Opens on a worker; the open state tells when the sound is ready.</summary>
    NonBlocking = 8,

    /// <summary>Exact length for compressed formats (they are read through once when opened).</summary>
    AccurateTime = 16,
}
