namespace Platform.Audio;

/// <summary>A codec the systems try, in the order of their priorities (lowest first), when they open a sound.</summary>
public interface ICodecPlugin
{
    string Name { get; }

    /// <summary>
    /// A decoder over <paramref name="stream"/> (which it then owns), or null when the data is not of this
    /// codec's format; the stream is at its start and the codec may read it either way.
    /// </summary>
    IAudioDecoder? Open(Stream stream);
}
