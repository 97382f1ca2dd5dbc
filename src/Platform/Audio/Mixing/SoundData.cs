namespace Platform.Audio.Mixing;

/// <summary>
/// The 16-bit interleaved PCM of a sample or ring sound. A lock hands out a copy of the asked bytes and the
/// unlock writes them back in one short step, so the mixer never waits on a writer and never reads half a block;
/// after release the mixer gets nothing and a held lock only writes into its own copy.
/// </summary>
internal sealed class SoundData
{
    private readonly object _gate = new();
    private byte[] _pcm;
    private byte[]? _staging;
    private int _lockOffset;
    private int _lockLength;
    private bool _locked;
    private bool _released;

    public SoundData(byte[] pcm, int channels)
    {
        _pcm = pcm;
        Channels = channels;
        Frames = pcm.Length / (channels * 2);
    }

    public int Channels { get; }

    public long Frames { get; }

    public int Length => _pcm.Length;

    public bool CopyOut(int offset, Span<byte> destination)
    {
        lock (_gate)
        {
            if (_released || offset < 0 || offset + destination.Length > _pcm.Length)
            {
                return false;
            }

            _pcm.AsSpan(offset, destination.Length).CopyTo(destination);
            return true;
        }
    }

    /// <summary>
    /// Locks <paramref name="length"/> bytes from <paramref name="offset"/>, wrapping at the end: the first part
    /// runs to the end at most, the second (possibly empty) goes on from the start.
    /// </summary>
    public AudioResult Lock(uint offset, uint length, out ArraySegment<byte> first, out ArraySegment<byte> second)
    {
        first = second = ArraySegment<byte>.Empty;
        lock (_gate)
        {
            if (_released)
            {
                return AudioResult.InvalidHandle;
            }

            if (_locked || offset >= (uint)_pcm.Length || length == 0)
            {
                return AudioResult.InvalidParam;
            }

            var total = (int)Math.Min(length, (uint)_pcm.Length);
            var firstLength = Math.Min(total, _pcm.Length - (int)offset);
            if (_staging is null || _staging.Length < total)
            {
                _staging = new byte[Math.Max(total, 4096)];
            }

            _pcm.AsSpan((int)offset, firstLength).CopyTo(_staging);
            _pcm.AsSpan(0, total - firstLength).CopyTo(_staging.AsSpan(firstLength));
            _locked = true;
            _lockOffset = (int)offset;
            _lockLength = total;
            first = new ArraySegment<byte>(_staging, 0, firstLength);
            second = new ArraySegment<byte>(_staging, firstLength, total - firstLength);
            return AudioResult.Ok;
        }
    }

    public AudioResult Unlock(ArraySegment<byte> first, ArraySegment<byte> second)
    {
        lock (_gate)
        {
            if (!_locked)
            {
                return _released ? AudioResult.InvalidHandle : AudioResult.InvalidParam;
            }

            if (first.Array != _staging || (second.Count > 0 && second.Array != _staging))
            {
                return AudioResult.InvalidParam;
            }

            _locked = false;
            if (_released)
            {
                return AudioResult.InvalidHandle;
            }

            var firstLength = Math.Min(_lockLength, _pcm.Length - _lockOffset);
            _staging.AsSpan(0, firstLength).CopyTo(_pcm.AsSpan(_lockOffset));
            _staging.AsSpan(firstLength, _lockLength - firstLength).CopyTo(_pcm);
            return AudioResult.Ok;
        }
    }

    public void Release()
    {
        lock (_gate)
        {
            _released = true;
            _pcm = [];
        }
    }
}
