using SharpCompress.Compressors;
using SharpCompress.Compressors.BZip2;

namespace Platform.Patching;

/// <summary>
/// Applies a binary patch in the bsdiff 4 format ("BSDIFF40": a 32-byte header, then three bzip2 blocks of
/// control triples, difference bytes and extra bytes) to an old file, writing the new file. Every length in
/// the patch is checked before it is used, so a damaged or hostile patch ends in a failure code, never in a
/// write past the new size or a read past the old file.
/// </summary>
public static class BinaryPatch
{
    private const int HeaderSize = 32;
    private const int ChunkSize = 1 << 16;
    private static ReadOnlySpan<byte> Magic => "BSDIFF40"u8;

    /// <summary>Builds <paramref name="newPath"/> from <paramref name="oldPath"/> and <paramref name="patchPath"/>.</summary>
    /// <returns><see cref="PatchResult.Ok"/> (0) when the new file was written; any other value leaves no new file.</returns>
    public static PatchResult Apply(string oldPath, string newPath, string patchPath)
    {
        byte[] old;
        byte[] patch;
        try
        {
            if (!File.Exists(oldPath))
            {
                return PatchResult.MissingOldFile;
            }

            if (!File.Exists(patchPath))
            {
                return PatchResult.MissingPatch;
            }

            old = File.ReadAllBytes(oldPath);
            patch = File.ReadAllBytes(patchPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return PatchResult.ReadFailed;
        }

        var result = PatchResult.WriteFailed;
        try
        {
            using (var output = new FileStream(newPath, FileMode.Create, FileAccess.Write, FileShare.None, ChunkSize))
            {
                result = Apply(old, patch, output);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            result = PatchResult.WriteFailed;
        }

        if (result != PatchResult.Ok)
        {
            TryDelete(newPath);
        }

        return result;
    }

    /// <summary>Writes the patched bytes of <paramref name="old"/> to <paramref name="output"/>.</summary>
    public static PatchResult Apply(ReadOnlySpan<byte> old, byte[] patch, Stream output)
    {
        if (patch.Length < HeaderSize || !patch.AsSpan(0, Magic.Length).SequenceEqual(Magic))
        {
            return PatchResult.BadHeader;
        }

        var ctrlLength = ReadOffset(patch.AsSpan(8));
        var diffLength = ReadOffset(patch.AsSpan(16));
        var newSize = ReadOffset(patch.AsSpan(24));
        if (ctrlLength < 0 || diffLength < 0 || newSize < 0
            || ctrlLength > patch.Length - HeaderSize || diffLength > patch.Length - HeaderSize - ctrlLength)
        {
            return PatchResult.BadHeader;
        }

        var diffStart = HeaderSize + (int)ctrlLength;
        var extraStart = diffStart + (int)diffLength;
        try
        {
            using var ctrl = Open(patch, HeaderSize, (int)ctrlLength);
            using var diff = Open(patch, diffStart, (int)diffLength);
            using var extra = Open(patch, extraStart, patch.Length - extraStart);
            return Run(old, ctrl, diff, extra, newSize, output);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A damaged bzip2 block surfaces as an exception of the decoder's own kind (or a failed write).
            return PatchResult.BadBlock;
        }
    }

    private static PatchResult Run(ReadOnlySpan<byte> old, Stream ctrl, Stream diff, Stream extra, long newSize, Stream output)
    {
        Span<byte> triple = stackalloc byte[24];
        var buffer = new byte[ChunkSize];
        long newPos = 0;
        long oldPos = 0;
        while (newPos < newSize)
        {
            if (!ReadExactly(ctrl, triple))
            {
                return PatchResult.ShortPatch;
            }

            var add = ReadOffset(triple);
            var copy = ReadOffset(triple[8..]);
            var seek = ReadOffset(triple[16..]);
            if (add < 0 || copy < 0 || add > newSize - newPos || copy > newSize - newPos - add)
            {
                return PatchResult.BadControl;
            }

            for (var left = add; left > 0;)
            {
                var n = (int)Math.Min(left, buffer.Length);
                var chunk = buffer.AsSpan(0, n);
                if (!ReadExactly(diff, chunk))
                {
                    return PatchResult.ShortPatch;
                }

                AddOld(chunk, old, oldPos);
                output.Write(chunk);
                oldPos += n;
                left -= n;
            }

            newPos += add;
            for (var left = copy; left > 0;)
            {
                var n = (int)Math.Min(left, buffer.Length);
                var chunk = buffer.AsSpan(0, n);
                if (!ReadExactly(extra, chunk))
                {
                    return PatchResult.ShortPatch;
                }

                output.Write(chunk);
                left -= n;
            }

            newPos += copy;
            oldPos += seek;
        }

        return PatchResult.Ok;
    }

    // Adds the old bytes under the chunk; positions outside the old file add nothing.
    private static void AddOld(Span<byte> chunk, ReadOnlySpan<byte> old, long oldPos)
    {
        var from = Math.Max(0, -oldPos);
        var to = Math.Min(chunk.Length, old.Length - oldPos);
        if (from >= to)
        {
            return;
        }

        var target = chunk[(int)from..(int)to];
        var source = old.Slice((int)(oldPos + from), target.Length);
        var i = 0;
        if (System.Numerics.Vector.IsHardwareAccelerated)
        {
            var width = System.Numerics.Vector<byte>.Count;
            for (; i <= target.Length - width; i += width)
            {
                var sum = new System.Numerics.Vector<byte>(target[i..]) + new System.Numerics.Vector<byte>(source[i..]);
                sum.CopyTo(target[i..]);
            }
        }

        for (; i < target.Length; i++)
        {
            target[i] += source[i];
        }
    }

    private static BZip2Stream Open(byte[] patch, int start, int length) =>
        BZip2Stream.Create(new MemoryStream(patch, start, length, writable: false), CompressionMode.Decompress, decompressConcatenated: false);

    private static bool ReadExactly(Stream stream, Span<byte> into)
    {
        var read = 0;
        while (read < into.Length)
        {
            var n = stream.Read(into[read..]);
            if (n <= 0)
            {
                return false;
            }

            read += n;
        }

        return true;
    }

    // Eight bytes, little-endian magnitude with the sign in the top bit of the last byte.
    internal static long ReadOffset(ReadOnlySpan<byte> bytes)
    {
        var magnitude = (long)(System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(bytes) & 0x7FFF_FFFF_FFFF_FFFFUL);
        return (bytes[7] & 0x80) != 0 ? -magnitude : magnitude;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing more to do: the caller already has the failure code.
        }
    }
}
