/*
 * Serves reads by copying slices out of a block of memory.
 */
namespace Engine.Assets;

internal sealed class MemoryByteSource(ReadOnlyMemory<byte> data) : ByteSource
{
    public override long Length => data.Length;

    public override void ReadExactly(long offset, Span<byte> buffer)
    {
        if (offset < 0 || offset > data.Length - buffer.Length)
        {
            throw new InvalidDataException($"read of {buffer.Length} bytes at {offset} runs past the end of the data");
        }

        // The cast loses nothing: the check above keeps offset within an int-sized length.
        data.Span.Slice((int)offset, buffer.Length).CopyTo(buffer);
    }
}
