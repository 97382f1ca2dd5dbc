namespace Platform.Audio.Mixing;

/// <summary>
/// What one channel plays, pulled by the mixer through a callback buffer. The mixer thread and the caller's
/// thread meet only under <see cref="Gate"/>; the position is the frame the mixer will take next.
/// </summary>
internal abstract class PcmReader
{
    protected readonly object Gate = new();

    protected PcmReader(int channels) => FrameBytes = channels * 2;

    public int FrameBytes { get; }

    /// <summary>Fills up to <paramref name="destination"/>'s length with whole frames; fewer bytes end the channel.</summary>
    public abstract int Fill(Span<byte> destination);

    /// <summary>The frame the mixer takes next.</summary>
    public abstract long Position { get; }

    /// <summary>Moves the read point; false past the end.</summary>
    public abstract bool Seek(long frame);

    /// <summary>Ends the reader: the mixer gets nothing more from it.</summary>
    public abstract void Close();
}
