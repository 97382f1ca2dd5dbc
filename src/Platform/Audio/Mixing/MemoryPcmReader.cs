namespace Platform.Audio.Mixing;

/// <summary>Plays decoded PCM held by the sound; a ring sound loops over memory that its owner keeps refilling.</summary>
internal sealed class MemoryPcmReader : PcmReader
{
    private readonly SoundData _data;
    private readonly bool _loop;
    private long _frame;
    private bool _closed;

    public MemoryPcmReader(SoundData data, bool loop)
        : base(data.Channels)
    {
        _data = data;
        _loop = loop;
    }

    public override long Position
    {
        get
        {
            lock (Gate)
            {
                return _frame;
            }
        }
    }

    public override int Fill(Span<byte> destination)
    {
        lock (Gate)
        {
            if (_closed)
            {
                return 0;
            }

            var written = 0;
            var frames = _data.Frames;
            while (written + FrameBytes <= destination.Length && frames > 0)
            {
                if (_frame >= frames)
                {
                    if (!_loop)
                    {
                        break;
                    }

                    _frame = 0;
                }

                var take = (int)Math.Min((destination.Length - written) / FrameBytes, frames - _frame);
                if (!_data.CopyOut((int)(_frame * FrameBytes), destination.Slice(written, take * FrameBytes)))
                {
                    break;
                }

                written += take * FrameBytes;
                _frame += take;
            }

            return written;
        }
    }

    public override bool Seek(long frame)
    {
        lock (Gate)
        {
            if (frame < 0 || frame > _data.Frames)
            {
                return false;
            }

            _frame = frame;
            return true;
        }
    }

    public override void Close()
    {
        lock (Gate)
        {
            _closed = true;
        }
    }
}
