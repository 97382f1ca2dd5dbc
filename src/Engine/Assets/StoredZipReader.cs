/*
 * Open locates the end record at the tail of the source, loads the whole central directory, and
 * lets ReadCentral turn it into entries keyed by name. Read then takes one of those entries, asks
 * GetDataOffset where its bytes begin, and checks them after loading. The reader keeps using the
 * source it was given and does not dispose it, so the source must stay open for as long as entries
 * are read. Damaged or unsupported archives surface as InvalidDataException.
 */
using System.Buffers.Binary;
using System.Text;

namespace Engine.Assets;

/// <summary>
/// The central directory of a zip archive, and the contents of its stored (uncompressed) entries. Bundles
/// are written stored, so an entry's bytes are a plain range of the archive; this is also how a bundle
/// stored inside another archive is found. Compressed entries are listed but cannot be read; zip64 and
/// split archives are refused.
/// </summary>
internal sealed class StoredZipReader
{
    private const uint EndSignature = 0x06054b50;
    private const uint CentralSignature = 0x02014b50;
    private const uint LocalSignature = 0x04034b50;
    private const int EndSize = 22;
    private const int CentralSize = 46;
    private const int LocalSize = 30;

    private readonly ByteSource _source;
    private readonly Dictionary<string, StoredZipEntry> _entries;

    internal StoredZipReader(ByteSource source, Dictionary<string, StoredZipEntry> entries)
    {
        _source = source;
        _entries = entries;
    }

    public IReadOnlyCollection<StoredZipEntry> Entries => _entries.Values;

    /// <summary>The directory by entry name, to reuse with another source over the same archive.</summary>
    internal Dictionary<string, StoredZipEntry> Directory => _entries;

    /// <exception cref="InvalidDataException">The data is not a zip archive this reader understands.</exception>
    public static StoredZipReader Open(ByteSource source)
    {
        var length = source.Length;
        if (length < EndSize)
        {
            throw new InvalidDataException("too short to be a zip archive");
        }

        // The end record is in the last 22 bytes, after which only a comment of up to 64 KiB may follow.
        var tailLength = (int)Math.Min(length, EndSize + ushort.MaxValue);
        var tail = new byte[tailLength];
        source.ReadExactly(length - tailLength, tail);
        var at = -1;
        // Searches backwards, so the signature nearest the end wins. Starting 22 bytes before the
        // end leaves room for a whole record. In a 1000-byte archive with a 10-byte comment the
        // scan starts at 978 and stops at 968.
        for (var i = tailLength - EndSize; i >= 0; i--)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(tail.AsSpan(i)) == EndSignature)
            {
                at = i;
                break;
            }
        }

        if (at < 0)
        {
            throw new InvalidDataException("no end of central directory record (not a zip archive, or truncated)");
        }

        var end = tail.AsSpan(at);
        // These fields hold the number of this disk and of the disk where the directory starts;
        // both are 0 in an archive made of one piece.
        if (BinaryPrimitives.ReadUInt16LittleEndian(end[4..]) != 0 || BinaryPrimitives.ReadUInt16LittleEndian(end[6..]) != 0)
        {
            throw new InvalidDataException("archives split over several disks are not supported");
        }

        int count = BinaryPrimitives.ReadUInt16LittleEndian(end[10..]);
        long size = BinaryPrimitives.ReadUInt32LittleEndian(end[12..]);
        long offset = BinaryPrimitives.ReadUInt32LittleEndian(end[16..]);
        // Zip64 archives put the highest value in a field that is too small and keep the real
        // number in another record.
        if (count == ushort.MaxValue || size == uint.MaxValue || offset == uint.MaxValue)
        {
            throw new InvalidDataException("zip64 archives are not supported");
        }

        // Checked before anything is allocated from these numbers. Subtracting from length keeps
        // the range test simple, and since a record takes at least 46 bytes, a directory of 460
        // bytes can hold no more than 10 entries.
        if (offset > length || size > length - offset || count > size / CentralSize)
        {
            throw new InvalidDataException("the central directory lies outside the archive");
        }

        var directory = new byte[size];
        source.ReadExactly(offset, directory);
        var entries = new Dictionary<string, StoredZipEntry>(count, StringComparer.Ordinal);
        var pos = 0;
        for (var i = 0; i < count; i++)
        {
            var entry = ReadCentral(directory, ref pos, length);
            // When a name occurs twice the first record is kept and later ones are ignored.
            entries.TryAdd(entry.Name, entry);
        }

        return new StoredZipReader(source, entries);
    }

    /// <summary>
    /// Names match exactly, including case, because the dictionary built by Open compares
    /// ordinally.
    /// </summary>
    public bool TryFind(string name, out StoredZipEntry entry) => _entries.TryGetValue(name, out entry);

    /// <summary>Position of the entry's first data byte in the archive.</summary>
    public long GetDataOffset(StoredZipEntry entry)
    {
        // The local header has to be read because its extra field may differ in length from the
        // one in the central directory, so the data position cannot be worked out from the
        // directory alone.
        Span<byte> local = stackalloc byte[LocalSize];
        _source.ReadExactly(entry.LocalHeaderOffset, local);
        if (BinaryPrimitives.ReadUInt32LittleEndian(local) != LocalSignature)
        {
            throw new InvalidDataException($"entry '{entry.Name}' has no local header");
        }

        // The name and extra field lie between the fixed header and the data. A header at 100 with
        // an 8-byte name and 4 extra bytes puts the data at 100 + 30 + 8 + 4 = 142.
        var offset = entry.LocalHeaderOffset + LocalSize
            + BinaryPrimitives.ReadUInt16LittleEndian(local[26..])
            + BinaryPrimitives.ReadUInt16LittleEndian(local[28..]);
        if (offset > _source.Length || entry.CompressedSize > _source.Length - offset)
        {
            throw new InvalidDataException($"the data of entry '{entry.Name}' runs past the end of the archive");
        }

        return offset;
    }

    /// <summary>The contents of a stored entry, checked against its CRC-32.</summary>
    public byte[] Read(StoredZipEntry entry)
    {
        // Equal sizes matter beyond the method check: GetDataOffset tests the range with
        // CompressedSize, while the buffer below is made from Size.
        if (!entry.IsStored || entry.CompressedSize != entry.Size)
        {
            throw new InvalidDataException($"entry '{entry.Name}' is compressed or encrypted; bundle entries must be stored");
        }

        // Sizes are 32-bit unsigned in the directory and so can exceed what one array may hold.
        if (entry.Size > Array.MaxLength)
        {
            throw new InvalidDataException($"entry '{entry.Name}' is too large");
        }

        var data = new byte[entry.Size];
        _source.ReadExactly(GetDataOffset(entry), data);
        if (System.IO.Hashing.Crc32.HashToUInt32(data) != entry.Crc32)
        {
            throw new InvalidDataException($"entry '{entry.Name}' fails its CRC-32 check (damaged data)");
        }

        return data;
    }

    /// <summary>
    /// Parses the record at pos and moves pos to the next one. It moves only after the checks have
    /// passed.
    /// </summary>
    private static StoredZipEntry ReadCentral(byte[] directory, ref int pos, long archiveLength)
    {
        if (directory.Length - pos < CentralSize || BinaryPrimitives.ReadUInt32LittleEndian(directory.AsSpan(pos)) != CentralSignature)
        {
            throw new InvalidDataException("damaged central directory");
        }

        var h = directory.AsSpan(pos);
        var flags = BinaryPrimitives.ReadUInt16LittleEndian(h[8..]);
        var method = BinaryPrimitives.ReadUInt16LittleEndian(h[10..]);
        var crc = BinaryPrimitives.ReadUInt32LittleEndian(h[16..]);
        long compressed = BinaryPrimitives.ReadUInt32LittleEndian(h[20..]);
        long size = BinaryPrimitives.ReadUInt32LittleEndian(h[24..]);
        int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(h[28..]);
        int extraLength = BinaryPrimitives.ReadUInt16LittleEndian(h[30..]);
        int commentLength = BinaryPrimitives.ReadUInt16LittleEndian(h[32..]);
        long local = BinaryPrimitives.ReadUInt32LittleEndian(h[42..]);
        // Three variable parts follow the fixed 46 bytes, so a record with a 5-byte name and
        // nothing else is 51 long. The length is tested before the name is sliced out.
        var recordLength = CentralSize + nameLength + extraLength + commentLength;
        if (directory.Length - pos < recordLength)
        {
            throw new InvalidDataException("damaged central directory");
        }

        var name = Encoding.UTF8.GetString(h.Slice(CentralSize, nameLength));
        // A whole local header must fit after this position, which lets GetDataOffset read its 30
        // bytes.
        if (local > archiveLength - LocalSize)
        {
            throw new InvalidDataException($"entry '{name}' points outside the archive");
        }

        pos += recordLength;
        return new StoredZipEntry(name, method, flags, crc, compressed, size, local);
    }
}
