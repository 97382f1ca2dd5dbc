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
            add(writer);
        }

        return output.ToArray();
    }

    public static byte[] Text(string s) => System.Text.Encoding.UTF8.GetBytes(s);

    /// <summary>Rewrites a plain archive's end record into the zip64 form (locator and zip64 end record).</summary>
    public static byte[] ToZip64(byte[] archive)
    {
        var eocd = archive.Length - 22;
        Assert.Equal(0x06054b50u, BinaryPrimitives.ReadUInt32LittleEndian(archive.AsSpan(eocd)));
        long count = BinaryPrimitives.ReadUInt16LittleEndian(archive.AsSpan(eocd + 10));
        long size = BinaryPrimitives.ReadUInt32LittleEndian(archive.AsSpan(eocd + 12));
        long offset = BinaryPrimitives.ReadUInt32LittleEndian(archive.AsSpan(eocd + 16));

        var result = new MemoryStream();
        result.Write(archive, 0, eocd);
        var recordOffset = result.Position;
        var record = new byte[56];
        BinaryPrimitives.WriteUInt32LittleEndian(record, 0x06064b50);
        BinaryPrimitives.WriteInt64LittleEndian(record.AsSpan(4), 44);
        BinaryPrimitives.WriteUInt16LittleEndian(record.AsSpan(12), 45);
        BinaryPrimitives.WriteUInt16LittleEndian(record.AsSpan(14), 45);
        BinaryPrimitives.WriteInt64LittleEndian(record.AsSpan(24), count);
        BinaryPrimitives.WriteInt64LittleEndian(record.AsSpan(32), count);
        BinaryPrimitives.WriteInt64LittleEndian(record.AsSpan(40), size);
        BinaryPrimitives.WriteInt64LittleEndian(record.AsSpan(48), offset);
        result.Write(record);
        var locator = new byte[20];
        BinaryPrimitives.WriteUInt32LittleEndian(locator, 0x07064b50);
        BinaryPrimitives.WriteInt64LittleEndian(locator.AsSpan(8), recordOffset);
        BinaryPrimitives.WriteUInt32LittleEndian(locator.AsSpan(16), 1);
        result.Write(locator);
        var end = new byte[22];
        BinaryPrimitives.WriteUInt32LittleEndian(end, 0x06054b50);
        BinaryPrimitives.WriteUInt16LittleEndian(end.AsSpan(8), 0xFFFF);
        BinaryPrimitives.WriteUInt16LittleEndian(end.AsSpan(10), 0xFFFF);
        BinaryPrimitives.WriteUInt32LittleEndian(end.AsSpan(12), 0xFFFFFFFF);
        BinaryPrimitives.WriteUInt32LittleEndian(end.AsSpan(16), 0xFFFFFFFF);
        result.Write(end);
        return result.ToArray();
    }
}
