/*
 * Resolves a face index to a byte offset in font data and accepts the face only if its header,
 * table directory and table ranges fit the buffer. TryGetFaceOffset finds the offset, through the
 * offset list when the data is a collection, then hands it to IsValidFace for the structural
 * checks. Both read big-endian values, keep no state and report failure by returning false.
 */
using System.Buffers.Binary;

namespace Engine.Text;

/// <summary>
/// Checks a font file's table directory before the rasteriser reads it: the rasteriser trusts the offsets it
/// finds, so a truncated or foreign file must be refused here rather than read out of bounds.
/// </summary>
internal static class SfntHeader
{
    private const uint TrueTypeTag = 0x00010000;
    private const uint AppleTrueTypeTag = 0x74727565; // "true"
    private const uint OpenTypeTag = 0x4F54544F; // "OTTO"
    private const uint CollectionTag = 0x74746366; // "ttcf"

    public static bool TryGetFaceOffset(ReadOnlySpan<byte> data, int index, out int offset)
    {
        offset = 0;
        if (index < 0 || data.Length < 12)
        {
            return false;
        }

        var tag = BinaryPrimitives.ReadUInt32BigEndian(data);
        if (tag == CollectionTag)
        {
            var count = BinaryPrimitives.ReadUInt32BigEndian(data[8..]);
            // Computed as long so a large index cannot overflow; index 2 gives entry 20, which
            // needs at least 24 bytes.
            var entry = 12L + (4L * index);
            if (index >= count || entry + 4 > data.Length)
            {
                return false;
            }

            var faceOffset = BinaryPrimitives.ReadUInt32BigEndian(data[(int)entry..]);
            if (faceOffset > int.MaxValue)
            {
                return false;
            }

            offset = (int)faceOffset;
        }
        else if (index != 0)
        {
            return false;
        }

        // A collection's offset is already assigned when this check fails, so callers must test
        // the result before using it.
        return IsValidFace(data, offset);
    }

    private static bool IsValidFace(ReadOnlySpan<byte> data, int offset)
    {
        if (offset < 0 || (long)offset + 12 > data.Length)
        {
            return false;
        }

        var face = data[offset..];
        var tag = BinaryPrimitives.ReadUInt32BigEndian(face);
        if (tag is not (TrueTypeTag or AppleTrueTypeTag or OpenTypeTag))
        {
            return false;
        }

        int tables = BinaryPrimitives.ReadUInt16BigEndian(face[4..]);
        if (tables == 0 || 12L + (16L * tables) > face.Length)
        {
            return false;
        }

        for (var i = 0; i < tables; i++)
        {
            var record = face[(12 + (16 * i))..];
            var tableOffset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            var tableLength = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            // Table offsets count from the start of the whole data, not from the face, and the
            // long sum cannot wrap as a uint sum could.
            if ((long)tableOffset + tableLength > data.Length)
            {
                return false;
            }
        }

        return true;
    }
}
