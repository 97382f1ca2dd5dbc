namespace Shell.Resources;

/// <summary>
/// Where the LZMA decoder writes: passes the bytes on and counts them, and refuses any byte past the stated
/// size, so that a short or long result shows whatever the output stream is.
/// </summary>
internal sealed class LzmaOutput : Stream
{
    private readonly Stream _target;
    private readonly long _limit;

    public LzmaOutput(Stream target, long limit)
    {
        _target = target;
        _limit = limit;
    }

    /// <summary>Bytes written so far.</summary>
    public long Written { get; private set; }

    public override bool CanRead => false;

    public override bool CanSeek => false;

    public override bool CanWrite => true;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        if (buffer.Length > _limit - Written)
        {
            throw new InvalidDataException($"LZMA container: the stream decodes to more than the stated {_limit} bytes");
        }

        _target.Write(buffer);
        Written += buffer.Length;
    }

    public override void WriteByte(byte value) => Write([value]);

    public override void Flush() => _target.Flush();

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();
}
