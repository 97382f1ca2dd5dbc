using System.IO.Hashing;

namespace Engine.Zip;

/// <summary>
/// An entry's content as read from its stored or inflated bytes, checked against the central directory:
/// reading on past the stated size, or reaching the end short of it or with another CRC-32, is an
/// <see cref="InvalidDataException"/>. The check holds for a reader that goes from the start to the end;
/// a reader that seeks has chosen its own bytes and is not checked.
/// </summary>
internal sealed class ZipCheckedStream : Stream
{
    private readonly Stream _inner;
    private readonly ZipEntry _entry;
    private readonly Crc32 _crc = new();
    private long _read;
    private bool _checking = true;
    private bool _verified;

    public ZipCheckedStream(Stream inner, ZipEntry entry)
    {
        _inner = inner;
        _entry = entry;
    }

    public override bool CanRead => true;

    public override bool CanSeek => _inner.CanSeek;

    public override bool CanWrite => false;

    public override long Length => _inner.Length;

    public override long Position
    {
        get => _inner.Position;
        set => Seek(value, SeekOrigin.Begin);
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        var n = _inner.Read(buffer);
        if (!_checking || buffer.IsEmpty)
        {
            return n;
        }

        if (n > _entry.UncompressedSize - _read)
        {
            throw new InvalidDataException($"zip: entry '{_entry.Name}' holds more than its stored size of {_entry.UncompressedSize} bytes");
        }

        _crc.Append(buffer[..n]);
        _read += n;
        if (n == 0 && _read != _entry.UncompressedSize)
        {
            throw new InvalidDataException($"zip: entry '{_entry.Name}' ends after {_read} of its {_entry.UncompressedSize} bytes");
        }

        // Checked as soon as the last byte is in, for readers that stop at the stated length.
        if (_read == _entry.UncompressedSize && !_verified)
        {
            _verified = true;
            if (_crc.GetCurrentHashAsUInt32() != _entry.Crc32)
            {
                throw new InvalidDataException($"zip: entry '{_entry.Name}' fails its CRC-32 check");
            }
        }

        return n;
    }

    public override long Seek(long offset, SeekOrigin origin)
    {
        var before = _inner.Position;
        var after = _inner.Seek(offset, origin);
        if (after != before)
        {
            _checking = false;
        }

        return after;
    }

    public override void Flush()
    {
    }

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            _inner.Dispose();
        }

        base.Dispose(disposing);
    }
}
