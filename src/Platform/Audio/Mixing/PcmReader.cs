namespace Platform.Audio.Mixing;

/// <summary>
/// What one channel plays, pulled by the mixer through a callback buffer. The mixer thread and the caller's
/// thread meet only under <see cref="Gate"/>; the position is the frame the mixer will take next.
/// </summary>
internal abstract class PcmReader
{
    protected readonly object Gate = new();

    protected PcmReader(int channels, bool loop)
    {
        FrameBytes = channels * 2;
        Loop = loop;
    }

    public int FrameBytes { get; }

    /// <summary>Whether the end starts the sound over.</summary>
    protected bool Loop { get; }

    /// <summary>The frame the mixer takes next; read and written under <see cref="Gate"/>.</summary>
    protected long Frame { get; set; }

    /// <summary>Set once by <see cref="Close"/>, under <see cref="Gate"/>.</summary>
    protected bool Closed { get; private set; }

    /// <summary>Fills up to <paramref name="destination"/>'s length with whole frames; fewer bytes end the channel.</summary>
    public abstract int Fill(Span<byte> destination);

    /// <summary>The frame the mixer takes next.</summary>
    public long Position
    {
        get
        {
            lock (Gate)
            {
                return Frame;
            }
        }
    }

    /// <summary>Moves the read point; false past the end.</summary>
    public abstract bool Seek(long frame);

    /// <summary>Ends the reader: the mixer gets nothing more from it.</summary>
    public void Close()
    {
        lock (Gate)
        {
            if (!Closed)
            {
                Closed = true;
                OnClosed();
            }
        }
    }

    /// <summary>Frees what the reader holds; called once, under <see cref="Gate"/>.</summary>
    protected virtual void OnClosed()
    {
    }
}
