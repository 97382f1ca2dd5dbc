/*
 * Has the system's liblzma decode a whole buffer in one call, for comparison with the project's
 * own decoder. ToAloneFormat first rewrites a container's header into the LZMA-alone layout.
 * Decode then sets up a decoder, points the stream at two pinned arrays, runs it once and frees
 * it. The native side reads and writes LzmaStream directly, so its fields must match lzma_stream
 * in order and size.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Bench.Formats;

/// <summary>The machine's liblzma (xz), decoding LZMA-alone data, as the reference decoder.</summary>
internal static partial class LiblzmaDecoder
{
    private const string Library = "liblzma.so.5";
    private const int LzmaOk = 0;
    private const int LzmaStreamEnd = 1;
    private const int LzmaFinish = 3;

    /// <summary>
    /// With 8-byte pointers this comes to 136 bytes. The reserved fields are never read here, but
    /// dropping one would let the library write past the struct.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct LzmaStream
    {
        public nint NextIn;
        public nuint AvailIn;
        public ulong TotalIn;
        public nint NextOut;
        public nuint AvailOut;
        public ulong TotalOut;
        public nint Allocator;
        public nint Internal;
        public nint Reserved1;
        public nint Reserved2;
        public nint Reserved3;
        public nint Reserved4;
        public ulong ReservedInt1;
        public ulong ReservedInt2;
        public nuint ReservedInt3;
        public nuint ReservedInt4;
        public int ReservedEnum1;
        public int ReservedEnum2;
    }

    [LibraryImport(Library, EntryPoint = "lzma_alone_decoder")]
    private static partial int AloneDecoder(ref LzmaStream stream, ulong memoryLimit);

    [LibraryImport(Library, EntryPoint = "lzma_code")]
    private static partial int Code(ref LzmaStream stream, int action);

    [LibraryImport(Library, EntryPoint = "lzma_end")]
    private static partial void End(ref LzmaStream stream);

    /// <summary>The LZMA-alone form of one of our containers: properties, 64-bit size, the same raw stream.</summary>
    public static byte[] ToAloneFormat(byte[] container)
    {
        // A container holds a 4-byte little-endian size, 5 property bytes and then the raw stream
        // from offset 9.
        var size = BinaryPrimitives.ReadInt32LittleEndian(container);
        // The new header is 5 property bytes and an 8-byte size, 13 in place of 9, so a container
        // of 1,000 bytes becomes 1,004.
        var alone = new byte[13 + container.Length - 9];
        container.AsSpan(4, 5).CopyTo(alone);
        BinaryPrimitives.WriteInt64LittleEndian(alone.AsSpan(5), size);
        container.AsSpan(9).CopyTo(alone.AsSpan(13));
        return alone;
    }

    /// <summary>Decodes LZMA-alone data of a known size into <paramref name="output"/>; the number of bytes written.</summary>
    public static unsafe long Decode(byte[] alone, byte[] output)
    {
        // liblzma requires a zeroed stream before the first call; the null allocator selects its
        // default one.
        var stream = default(LzmaStream);
        // The maximum value lifts the memory limit, so a large dictionary is not refused.
        if (AloneDecoder(ref stream, ulong.MaxValue) != LzmaOk)
        {
            throw new InvalidOperationException("lzma_alone_decoder failed");
        }

        try
        {
            // The stream keeps raw addresses, so both arrays must stay pinned until Code has
            // returned.
            fixed (byte* input = alone)
            fixed (byte* target = output)
            {
                stream.NextIn = (nint)input;
                stream.AvailIn = (nuint)alone.Length;
                stream.NextOut = (nint)target;
                stream.AvailOut = (nuint)output.Length;
                // LzmaFinish tells the decoder that no more input will follow.
                var result = Code(ref stream, LzmaFinish);
                // LzmaOk means no error but no end of stream yet; it is accepted, and the returned
                // count says how much was written.
                if (result != LzmaStreamEnd && result != LzmaOk)
                {
                    throw new InvalidDataException($"liblzma failed with code {result}");
                }

                return (long)stream.TotalOut;
            }
        }
        finally
        {
            // Frees the decoder's native memory, also when decoding throws; the garbage collector
            // does not know of it.
            End(ref stream);
        }
    }
}
