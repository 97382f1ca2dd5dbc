namespace Engine.Assets;

/// <summary>Positional reads over a bundle's bytes: a range of a file or a block of memory.</summary>
internal abstract class ByteSource : IDisposable
{
    public abstract long Length { get; }

    /// <summary>Fills <paramref name="buffer"/> from <paramref name="offset"/>; throws when the source ends first.</summary>
    public abstract void ReadExactly(long offset, Span<byte> buffer);

    public virtual void Dispose()
    {
    }
}
