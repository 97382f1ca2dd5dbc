using System.Buffers.Binary;
using System.Numerics;

namespace Base;

/// <summary>
/// A fixed power-of-two FIFO of bytes between one producer thread (<see cref="Push"/>) and one consumer
/// thread (everything else), without a lock. The counters run freely and wrap modulo 2^32; each side
/// publishes its counter only after its bytes are copied. Reads hand out one reused stream, which the
/// caller borrows until its next peek or fetch, or the bytes in place (<see cref="TryPeek"/>, then
/// <see cref="Discard"/>); the producer may likewise write in place (<see cref="GetWriteSpan"/>, then
/// <see cref="Commit"/>).
/// </summary>
public class CircularBuffer : IDisposable
{
    private const int DefaultSize = 1 << 20;
    private const int MaxSize = 1 << 30;

    private readonly byte[] _buf;
    private readonly uint _size;
    private uint _write;
    private uint _read;
    private readonly MemoryStream _stream;

    public CircularBuffer()
        : this(DefaultSize)
    {
    }

    public CircularBuffer(int size)
    {
        if (size > MaxSize)
        {
            throw new ArgumentOutOfRangeException(nameof(size), size, "at most 2^30 bytes");
        }

        if (!IsPowerOf2(size))
        {
            size = RoundUpPowerOf2(size);
        }

        if (size == 0)
        {
            size = 2;
        }

        _size = (uint)size;
        _buf = new byte[size];
        _stream = new MemoryStream(size);
    }

    /// <summary>A buffer whose counters start at <paramref name="startCount"/>, to exercise their wrap.</summary>
    internal CircularBuffer(int size, uint startCount)
        : this(size)
    {
        _write = startCount;
        _read = startCount;
    }

    /// <summary>Capacity in bytes.</summary>
    public int Capacity => (int)_size;

    /// <summary>Number of buffered bytes.</summary>
    public int length => Length();

    /// <summary>Appends the first <paramref name="len"/> bytes of <paramref name="buf"/>, all or nothing. Producer only.</summary>
    public bool Push(byte[] buf, int len)
    {
        ArgumentNullException.ThrowIfNull(buf);
        var write = _write;
        var read = Volatile.Read(ref _read);
        if ((int)(_size - (write - read)) < len)
        {
            return false;
        }

        var at = (int)(write & (_size - 1));
        var first = Math.Min(len, (int)_size - at);
        Buffer.BlockCopy(buf, 0, _buf, at, first);
        Buffer.BlockCopy(buf, first, _buf, 0, len - first);
        Volatile.Write(ref _write, write + (uint)len);
        return true;
    }

    /// <summary>
    /// The free bytes from the write position up to the end of the storage (free bytes past the end follow at
    /// its start, after <see cref="Commit"/>): fill some of them, then <see cref="Commit"/> that many. Producer only.
    /// </summary>
    public Span<byte> GetWriteSpan()
    {
        var write = _write;
        var free = (int)(_size - (write - Volatile.Read(ref _read)));
        var at = (int)(write & (_size - 1));
        return _buf.AsSpan(at, Math.Min(free, (int)_size - at));
    }

    /// <summary>Publishes the first <paramref name="count"/> bytes written into <see cref="GetWriteSpan"/>. Producer only.</summary>
    /// <exception cref="ArgumentOutOfRangeException">More bytes than that span holds.</exception>
    public void Commit(int count)
    {
        var write = _write;
        var free = (int)(_size - (write - Volatile.Read(ref _read)));
        var at = (int)(write & (_size - 1));
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, Math.Min(free, (int)_size - at));
        Volatile.Write(ref _write, write + (uint)count);
    }

    /// <summary>
    /// The next <paramref name="len"/> bytes in place, not consumed: <paramref name="first"/> up to the end of the
    /// storage, <paramref name="second"/> the rest from its start (often empty). They stay valid until those bytes
    /// are consumed. False, with both empty, when fewer are buffered.
    /// </summary>
    public bool TryPeek(int len, out ReadOnlySpan<byte> first, out ReadOnlySpan<byte> second)
    {
        var read = _read;
        var buffered = Volatile.Read(ref _write) - read;
        if (len < 0 || buffered < (uint)len)
        {
            first = default;
            second = default;
            return false;
        }

        var at = (int)(read & (_size - 1));
        var head = Math.Min(len, (int)_size - at);
        first = _buf.AsSpan(at, head);
        second = _buf.AsSpan(0, len - head);
        return true;
    }

    /// <summary>Consumes the next <paramref name="len"/> bytes; false, consuming nothing, when fewer are buffered.</summary>
    public bool Discard(int len)
    {
        var read = _read;
        if (len < 0 || Volatile.Read(ref _write) - read < (uint)len)
        {
            return false;
        }

        Volatile.Write(ref _read, read + (uint)len);
        return true;
    }

    /// <summary>The next <paramref name="len"/> bytes, consumed; the empty stream when fewer are buffered.</summary>
    public MemoryStream Fetch(int len)
    {
        var stream = DoPeek(len);
        Volatile.Write(ref _read, _read + (uint)stream.Length);
        return stream;
    }

    /// <summary>The next 4 bytes as a little-endian integer, not consumed; 0 when fewer are buffered.</summary>
    public int PeekInt()
    {
        if (!TryPeek(4, out var first, out var second))
        {
            return 0;
        }

        if (second.IsEmpty)
        {
            return BinaryPrimitives.ReadInt32LittleEndian(first);
        }

        Span<byte> bytes = stackalloc byte[4];
        first.CopyTo(bytes);
        second.CopyTo(bytes[first.Length..]);
        return BinaryPrimitives.ReadInt32LittleEndian(bytes);
    }

    /// <summary>The next 2 bytes as a little-endian unsigned integer, not consumed; 0 when fewer are buffered.</summary>
    public ushort PeekUshot()
    {
        var stream = DoPeek(2);
        return stream.Length == 2 ? BinaryPrimitives.ReadUInt16LittleEndian(stream.GetBuffer().AsSpan(0, 2)) : (ushort)0;
    }

    /// <summary>Drops everything. Only while neither side is active.</summary>
    public void Clear()
    {
        Array.Clear(_buf);
        Volatile.Write(ref _write, 0);
        Volatile.Write(ref _read, 0);
        _stream.Position = 0;
        _stream.SetLength(0);
    }

    private MemoryStream DoPeek(int len)
    {
        _stream.Position = 0;
        _stream.SetLength(0);
        var read = _read;
        var buffered = Volatile.Read(ref _write) - read;
        if (buffered < (uint)len)
        {
            return _stream;
        }

        var at = (int)(read & (_size - 1));
        var first = Math.Min(len, (int)_size - at);
        _stream.Write(_buf, at, first);
        _stream.Write(_buf, 0, len - first);
        _stream.Position = 0;
        return _stream;
    }

    /// <summary>Lets the reused read stream go; the buffer is not used afterwards.</summary>
    void IDisposable.Dispose()
    {
        _stream.Dispose();
        GC.SuppressFinalize(this);
    }

    private int Length() => (int)(Volatile.Read(ref _write) - Volatile.Read(ref _read));

    private int Space() => (int)(_size + Volatile.Read(ref _read) - Volatile.Read(ref _write));

    private static bool IsPowerOf2(int x) => x > 0 && (x & (x - 1)) == 0;

    /// <summary>The smallest power of two above x; 0 for 0, and 0 for a negative x (the caller then takes 2).</summary>
    private static int RoundUpPowerOf2(int x) => x <= 0 ? 0 : 1 << (32 - BitOperations.LeadingZeroCount((uint)x));
}
