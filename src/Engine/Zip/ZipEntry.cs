namespace Engine.Zip;

/// <summary>One record of an archive's central directory.</summary>
public sealed class ZipEntry
{
    internal ZipEntry(int index, string name, ushort flags, ushort method, uint crc32, long compressedSize, long uncompressedSize, long localHeaderOffset)
    {
        Index = index;
        Name = name;
        Flags = flags;
        Method = method;
        Crc32 = crc32;
        CompressedSize = compressedSize;
        UncompressedSize = uncompressedSize;
        LocalHeaderOffset = localHeaderOffset;
    }

    /// <summary>Position of the record in the central directory, from 0.</summary>
    public int Index { get; }

    /// <summary>The name exactly as stored (separators and case untouched).</summary>
    public string Name { get; }

    public ushort Flags { get; }

    /// <summary>Raw compression method number; see <see cref="ZipCompressionMethod"/>.</summary>
    public ushort Method { get; }

    public uint Crc32 { get; }

    public long CompressedSize { get; }

    public long UncompressedSize { get; }

    public long LocalHeaderOffset { get; }

    /// <summary>Folder entries end with a separator; everything else is a file.</summary>
    public bool IsDirectory => Name.Length > 0 && (Name[^1] == '/' || Name[^1] == '\\');

    public bool IsFile => !IsDirectory;

    public bool IsEncrypted => (Flags & 0x0001) != 0;

    public bool IsStored => Method == (ushort)ZipCompressionMethod.Stored;

    public override string ToString() => Name;
}
