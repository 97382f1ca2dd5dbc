/*
 * Writes each entry's local header, name and data straight to the output while gathering the
 * matching central records in memory, then appends those records and the end record. Offsets are
 * counted from zero instead of being taken from the stream, so the output need not be seekable.
 */
using System.Buffers.Binary;
using System.Text;

namespace Engine.Assets;

/// <summary>
/// Writes a zip archive of stored entries in the order given. The bytes depend on the entries alone: every
/// timestamp is 1980-01-01 00:00 and no platform facts are recorded.
/// </summary>
internal static class StoredZipWriter
{
    /// <summary>
    /// A DOS date keeps years since 1980 from bit 9, the month from bit 5 and the day below: year
    /// 0, month 1, day 1 gives 33.
    /// </summary>
    private const ushort FixedDosDate = (1 << 5) | 1;

    public static void Write(Stream output, IEnumerable<(string Name, byte[] Data)> entries)
    {
        var directory = new MemoryStream();
        long offset = 0;
        var count = 0;
        Span<byte> local = stackalloc byte[30];
        Span<byte> central = stackalloc byte[46];
        foreach (var (name, data) in entries)
        {
            var nameBytes = Encoding.UTF8.GetBytes(name);
            // Tested before any of this entry is written; entries before it are already in the
            // output when this throws.
            if (count == ushort.MaxValue || nameBytes.Length > ushort.MaxValue || offset + 30 + nameBytes.Length + (long)data.Length > uint.MaxValue)
            {
                throw new NotSupportedException("bundle too large for a zip archive without zip64 records");
            }

            // The buffers are reused for each entry, and clearing them leaves the fields not set
            // below at zero.
            local.Clear();
            BinaryPrimitives.WriteUInt32LittleEndian(local, 0x04034b50);
            BinaryPrimitives.WriteUInt16LittleEndian(local[4..], 10);
            // Flag bit 11 declares the name to be UTF-8; it is set only when the name has a byte
            // outside ASCII.
            BinaryPrimitives.WriteUInt16LittleEndian(local[6..], (ushort)(nameBytes.AsSpan().ContainsAnyExceptInRange((byte)0, (byte)0x7F) ? 0x0800 : 0));
            BinaryPrimitives.WriteUInt16LittleEndian(local[12..], FixedDosDate);
            BinaryPrimitives.WriteUInt32LittleEndian(local[14..], System.IO.Hashing.Crc32.HashToUInt32(data));
            BinaryPrimitives.WriteUInt32LittleEndian(local[18..], (uint)data.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(local[22..], (uint)data.Length);
            BinaryPrimitives.WriteUInt16LittleEndian(local[26..], (ushort)nameBytes.Length);

            central.Clear();
            BinaryPrimitives.WriteUInt32LittleEndian(central, 0x02014b50);
            BinaryPrimitives.WriteUInt16LittleEndian(central[4..], 20);
            // Both headers share the layout from the needed version to the name length, two bytes
            // further on in the central one.
            local[4..28].CopyTo(central[6..]);
            // Still the start of this entry's local header, because offset advances only after the
            // data is written.
            BinaryPrimitives.WriteUInt32LittleEndian(central[42..], (uint)offset);
            directory.Write(central);
            directory.Write(nameBytes);

            output.Write(local);
            output.Write(nameBytes);
            output.Write(data);
            offset += local.Length + nameBytes.Length + data.Length;
            count++;
        }

        Span<byte> end = stackalloc byte[22];
        end.Clear();
        BinaryPrimitives.WriteUInt32LittleEndian(end, 0x06054b50);
        BinaryPrimitives.WriteUInt16LittleEndian(end[8..], (ushort)count);
        BinaryPrimitives.WriteUInt16LittleEndian(end[10..], (ushort)count);
        BinaryPrimitives.WriteUInt32LittleEndian(end[12..], (uint)directory.Length);
        // After the loop, offset is the position where the central directory begins.
        BinaryPrimitives.WriteUInt32LittleEndian(end[16..], (uint)offset);
        directory.Position = 0;
        directory.CopyTo(output);
        output.Write(end);
    }
}
