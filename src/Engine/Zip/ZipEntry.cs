namespace Engine.Zip;

/// <summary>One record of an archive's central directory.</summary>
public sealed class ZipEntry
{
    internal ZipEntry(int index, string name, ushort flags, ushort method, uint crc32, long compressedSize, long uncompressedSize, long localHeaderOffset, int storedNameLength, int extraLength)
    {
        StoredNameLength = storedNameLength;
        ExtraLength = extraLength;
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

    /// <summary>Length in bytes of the name as stored in the central record: the local header usually repeats it.</summary>
    internal int StoredNameLength { get; }

    /// <summary>Length of the central record's extra field, taken as the likely length of the local one.</summary>
    internal int ExtraLength { get; }

    /// <summary>Folder entries end with a separator; everything else is a file.</summary>
    public bool IsDirectory => Name.Length > 0 && (Name[^1] == '/' || Name[^1] == '\\');

    public bool IsFile => !IsDirectory;

    public bool IsEncrypted => (Flags & 0x0001) != 0;

    public bool IsStored => Method == (ushort)ZipCompressionMethod.Stored;

    public override string ToString() => Name;
}
