namespace Engine.Zip;

/// <summary>Positional, thread-safe reads over the bytes of one archive.</summary>
internal abstract class ZipSource : IDisposable
{
    public abstract long Length { get; }

    /// <summary>Reads up to <paramref name="buffer"/>.Length bytes at <paramref name="offset"/>; never past <see cref="Length"/>.</summary>
    public abstract int ReadAt(long offset, Span<byte> buffer);

    public void ReadExactlyAt(long offset, Span<byte> buffer)
    {
        if (offset < 0 || offset > Length || buffer.Length > Length - offset)
        {
            throw new InvalidDataException($"zip: read of {buffer.Length} bytes at {offset} runs past the end of the archive ({Length} bytes)");
        }

        while (buffer.Length > 0)
        {
            var n = ReadAt(offset, buffer);
            if (n <= 0)
            {
                throw new EndOfStreamException($"zip: archive ended early at {offset}");
            }

            offset += n;
            buffer = buffer[n..];
        }
    }

    public abstract void Dispose();
}
