namespace Engine.Assets;

/// <summary>One record of a zip archive's central directory, as far as bundles need it.</summary>
internal readonly record struct StoredZipEntry(string Name, ushort Method, ushort Flags, uint Crc32, long CompressedSize, long Size, long LocalHeaderOffset)
{
    public bool IsStored => Method == 0 && (Flags & 1) == 0;
}
