namespace Shell.Resources;

/// <summary>
/// The raw stream of an LZMA container as the decoder reads it: a window on the container's bytes that fails
/// when the decoder asks for a byte past its end, where a plain stream would answer -1 and the range decoder
/// would go on with 0xFF bytes of its own making.
/// </summary>
internal sealed class LzmaInput : Stream
{
    private readonly byte[] _bytes;
    private readonly int _end;
    private int _position;

    public LzmaInput(byte[] bytes, int start)
    {
        _bytes = bytes;
        _position = start;
        _end = bytes.Length;
    }

    public override bool CanRead => true;

    public override bool CanSeek => false;

    public override bool CanWrite => false;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public override int ReadByte() => _position < _end ? _bytes[_position++] : throw Ended();

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        if (buffer.IsEmpty)
        {
            return 0;
        }

        if (_position >= _end)
        {
            throw Ended();
        }

        var n = Math.Min(buffer.Length, _end - _position);
        _bytes.AsSpan(_position, n).CopyTo(buffer);
        _position += n;
        return n;
    }

    private static EndOfStreamException Ended() => new("the stream ends before the stated size is reached");

    public override void Flush()
    {
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
