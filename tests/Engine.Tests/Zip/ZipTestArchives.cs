/*
 * Builds archives in memory with ZipArchiveWriter and rewrites finished ones into forms the tests
 * need. Build runs the caller's action on a writer and returns the bytes, while WithLocalExtra and
 * ToZip64 take such bytes and return a new array, leaving their input unchanged. Both rewriters
 * find the end record by counting 22 bytes back, so they need an archive without a trailing
 * comment.
 */
using System.Buffers.Binary;
using Engine.Zip;

namespace Engine.Tests.Zip;

/// <summary>Small archives built in memory for the reader tests.</summary>
internal static class ZipTestArchives
{
    public static byte[] Build(Action<ZipArchiveWriter> add)
    {
        var output = new MemoryStream();
        using (var writer = new ZipArchiveWriter(output, leaveOpen: true))
        {
            // The bytes are taken only after the writer is disposed, as there is no other call
            // here that would finish the archive.
            add(writer);
        }

        return output.ToArray();
    }

    public static byte[] Text(string s) => System.Text.Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// Gives every local header of an archive from our writer an extra field of <paramref name="extraLength"/>
    /// bytes that the central records lack, as some writers do (alignment, time stamps).
    /// </summary>
    public static byte[] WithLocalExtra(byte[] archive, int extraLength)
    {
        var eocd = archive.Length - 22;
        var count = BinaryPrimitives.ReadUInt16LittleEndian(archive.AsSpan(eocd + 10));
        var directory = (int)BinaryPrimitives.ReadUInt32LittleEndian(archive.AsSpan(eocd + 16));
        var result = new MemoryStream();
        var central = new MemoryStream();
        var at = directory;
        for (var i = 0; i < count; i++)
        {
            var record = archive.AsSpan(at);
            var nameLength = BinaryPrimitives.ReadUInt16LittleEndian(record[28..]);
            // A central record is 46 fixed bytes plus name, extra field and comment. All three
            // lengths count, or the next round would start in the middle of a record.
            var recordLength = 46 + nameLength + BinaryPrimitives.ReadUInt16LittleEndian(record[30..]) + BinaryPrimitives.ReadUInt16LittleEndian(record[32..]);
            var local = (int)BinaryPrimitives.ReadUInt32LittleEndian(record[42..]);
            var size = (int)BinaryPrimitives.ReadUInt32LittleEndian(record[20..]);

            var copy = record[..recordLength].ToArray();
            // Must run before the local header is written, while Position is still that header's
            // start. With 12 extra bytes, a first entry of 7 name bytes and 5 data bytes moves the
            // second from 42 to 54.
            BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(42), (uint)result.Position);
            central.Write(copy);

            // Takes the fixed part and the name only, and the data is then read from right behind
            // them, so the source headers must have no extra field of their own.
            var header = archive.AsSpan(local, 30 + nameLength).ToArray();
            BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(28), (ushort)extraLength);
            var extra = new byte[extraLength];
            BinaryPrimitives.WriteUInt16LittleEndian(extra, 0xCAFE);
            // An extra field starts with a 2-byte id and a 2-byte length that leaves out those 4
            // bytes: 12 gives a length of 8. An extraLength below 4 throws here or on the line
            // before.
            BinaryPrimitives.WriteUInt16LittleEndian(extra.AsSpan(2), (ushort)(extraLength - 4));
            result.Write(header);
            result.Write(extra);
            result.Write(archive, local + 30 + nameLength, size);
            at += recordLength;
        }

        var directoryOffset = result.Position;
        central.Position = 0;
        central.CopyTo(result);
        var end = archive.AsSpan(eocd, 22).ToArray();
        // Only the directory's size and offset are written anew; the entry count is copied and
        // still holds.
        BinaryPrimitives.WriteUInt32LittleEndian(end.AsSpan(12), (uint)central.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(end.AsSpan(16), (uint)directoryOffset);
        result.Write(end);
        return result.ToArray();
    }

    /// <summary>Rewrites a plain archive's end record into the zip64 form (locator and zip64 end record).</summary>
    public static byte[] ToZip64(byte[] archive)
    {
        var eocd = archive.Length - 22;
        Assert.Equal(0x06054b50u, BinaryPrimitives.ReadUInt32LittleEndian(archive.AsSpan(eocd)));
        long count = BinaryPrimitives.ReadUInt16LittleEndian(archive.AsSpan(eocd + 10));
        long size = BinaryPrimitives.ReadUInt32LittleEndian(archive.AsSpan(eocd + 12));
        long offset = BinaryPrimitives.ReadUInt32LittleEndian(archive.AsSpan(eocd + 16));

        var result = new MemoryStream();
        // Everything before the end record keeps its place, so the directory offset read above
        // stays valid in the new record.
        result.Write(archive, 0, eocd);
        var recordOffset = result.Position;
        var record = new byte[56];
        BinaryPrimitives.WriteUInt32LittleEndian(record, 0x06064b50);
        // The record states its size without the signature and this field itself: 56 - 12 = 44.
        BinaryPrimitives.WriteInt64LittleEndian(record.AsSpan(4), 44);
        BinaryPrimitives.WriteUInt16LittleEndian(record.AsSpan(12), 45);
        BinaryPrimitives.WriteUInt16LittleEndian(record.AsSpan(14), 45);
        BinaryPrimitives.WriteInt64LittleEndian(record.AsSpan(24), count);
        // Entries on this disk and entries in total are the same number, as there is a single
        // disk.
        BinaryPrimitives.WriteInt64LittleEndian(record.AsSpan(32), count);
        BinaryPrimitives.WriteInt64LittleEndian(record.AsSpan(40), size);
        BinaryPrimitives.WriteInt64LittleEndian(record.AsSpan(48), offset);
        result.Write(record);
        var locator = new byte[20];
        BinaryPrimitives.WriteUInt32LittleEndian(locator, 0x07064b50);
        // The locator holds the record's absolute position, and it must directly precede the end
        // record, where readers look for it.
        BinaryPrimitives.WriteInt64LittleEndian(locator.AsSpan(8), recordOffset);
        BinaryPrimitives.WriteUInt32LittleEndian(locator.AsSpan(16), 1);
        result.Write(locator);
        var end = new byte[22];
        BinaryPrimitives.WriteUInt32LittleEndian(end, 0x06054b50);
        // All ones in a field tells a reader to take the value from the zip64 record, so none of
        // the plain figures is left to fall back on.
        BinaryPrimitives.WriteUInt16LittleEndian(end.AsSpan(8), 0xFFFF);
        BinaryPrimitives.WriteUInt16LittleEndian(end.AsSpan(10), 0xFFFF);
        BinaryPrimitives.WriteUInt32LittleEndian(end.AsSpan(12), 0xFFFFFFFF);
        BinaryPrimitives.WriteUInt32LittleEndian(end.AsSpan(16), 0xFFFFFFFF);
        result.Write(end);
        return result.ToArray();
    }
}
