namespace Base;

/// <summary>How a sound is held: decoded whole, decoded while playing, or kept compressed in memory.</summary>
public enum SoundType
{
    Samples = 0,
    Stream = 1,
    Compressed = 2,
}
