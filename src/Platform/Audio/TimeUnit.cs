namespace Platform.Audio;

public enum TimeUnit
{
    Milliseconds,

    /// <summary>Sample frames at the sound's own rate.</summary>
    PcmSamples,

    /// <summary>Bytes of the sound's 16-bit interleaved PCM.</summary>
    PcmBytes,
}
