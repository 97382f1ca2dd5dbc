namespace Engine.Zip;

/// <summary>An archive held in memory.</summary>
internal sealed class MemoryZipSource : ZipSource
{
    private readonly ReadOnlyMemory<byte> _data;
    private volatile bool _disposed;

    public MemoryZipSource(ReadOnlyMemory<byte> data) => _data = data;

    public override long Length => _data.Length;

    public override bool IsInMemory => true;

    public ReadOnlyMemory<byte> Data
    {
        get
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return _data;
        }
    }

    public override int ReadAt(long offset, Span<byte> buffer)
    {
        var data = Data;
        if (offset >= data.Length)
        {
            return 0;
        }

        var n = (int)Math.Min(buffer.Length, data.Length - offset);
        data.Span.Slice((int)offset, n).CopyTo(buffer);
        return n;
    }

    public override ZipSource Slice(long start, long length)
    {
        CheckSlice(start, length);
        return new MemoryZipSource(Data.Slice((int)start, (int)length));
    }

    public override void Dispose() => _disposed = true;
}
