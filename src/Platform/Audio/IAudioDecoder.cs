namespace Platform.Audio;

/// <summary>Decodes one opened sound to 16-bit interleaved PCM. Used by one thread at a time.</summary>
public interface IAudioDecoder : IDisposable
{
    int SampleRate { get; }

    int Channels { get; }

    /// <summary>Length in sample frames; -1 when unknown.</summary>
    long LengthFrames { get; }

    /// <summary>Fills whole frames from the start of <paramref name="destination"/>; gives the frames read, 0 at the end.</summary>
    int Read(Span<short> destination);

    /// <summary>Moves to a frame; false when the decoder cannot seek there.</summary>
    bool Seek(long frame);
}
