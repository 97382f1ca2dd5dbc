namespace Engine.Zip;

/// <summary>Positional, thread-safe reads over the bytes of one archive.</summary>
internal abstract class ZipSource : IDisposable
{
    public abstract long Length { get; }

    /// <summary>True when reads are copies out of memory (no system call), so nothing gains from reading ahead into an array.</summary>
    public virtual bool IsInMemory => false;

    /// <summary>Reads up to <paramref name="buffer"/>.Length bytes at <paramref name="offset"/>; never past <see cref="Length"/>.</summary>
    public abstract int ReadAt(long offset, Span<byte> buffer);

    /// <summary>
    /// Reads the bytes from <paramref name="offset"/> on into <paramref name="first"/>, then those that follow into
    /// <paramref name="second"/>; never past <see cref="Length"/>. The count read; short only at the end.
    /// </summary>
    public virtual int ReadAt(long offset, Memory<byte> first, Memory<byte> second)
    {
        var total = 0;
        while (total < first.Length)
        {
            var n = ReadAt(offset + total, first.Span[total..]);
            if (n <= 0)
            {
                return total;
            }

            total += n;
        }

        while (total < first.Length + second.Length)
        {
            var n = ReadAt(offset + total, second.Span[(total - first.Length)..]);
            if (n <= 0)
            {
                break;
            }

            total += n;
        }

        return total;
    }

    /// <summary>
    /// A source over <paramref name="length"/> bytes of this one from <paramref name="start"/>, sharing its file
    /// or bytes (nothing is copied); it stays readable after this source is disposed, until it is disposed itself.
    /// </summary>
    /// <exception cref="InvalidDataException">The range lies outside this source.</exception>
    public abstract ZipSource Slice(long start, long length);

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

    protected void CheckSlice(long start, long length)
    {
        if (start < 0 || length < 0 || start > Length || length > Length - start)
        {
            throw new InvalidDataException($"zip: range {start}+{length} lies outside the archive of {Length} bytes");
        }
    }
}
