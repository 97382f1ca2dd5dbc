using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;

namespace Engine.Zip;

/// <summary>
/// A read-only zip archive: the central directory (zip64 included) read once at open, then entries by index,
/// the data offset of each entry and streams over their contents. Every read is positional, so any number of
/// threads may read entries at once. Entry names are only reported, never used as file-system paths.
/// </summary>
public sealed class ZipArchiveReader : IDisposable
{
    private const uint EndOfCentralDirectorySignature = 0x06054b50;
    private const uint Zip64EndOfCentralDirectorySignature = 0x06064b50;
    private const uint Zip64LocatorSignature = 0x07064b50;
    private const uint CentralHeaderSignature = 0x02014b50;
    private const uint LocalHeaderSignature = 0x04034b50;
    private const int EndOfCentralDirectorySize = 22;
    private const int CentralHeaderSize = 46;
    private const int LocalHeaderSize = 30;

    /// <summary>The end record sits in the last 22 bytes plus at most a 64 KiB comment: archives up to this size come in whole with it.</summary>
    private const int WholeReadLimit = EndOfCentralDirectorySize + ushort.MaxValue;

    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    private readonly ZipDirectory _directory;
    private readonly ZipEntry[] _entries;
    private readonly long[] _dataOffsets;
    private ZipSource _source;

    private ZipArchiveReader(ZipSource source, string? path, ZipDirectory? directory)
    {
        _source = source;
        Path = path;
        try
        {
            byte[]? whole = null;
            if (directory is null)
            {
                directory = new ZipDirectory(ReadCentralDirectory(source, out whole));
            }
            else if (!source.IsInMemory && source.Length <= WholeReadLimit)
            {
                // Not cleared first: the read fills it whole or fails.
                whole = GC.AllocateUninitializedArray<byte>((int)source.Length);
                source.ReadExactlyAt(0, whole);
            }

            // A small archive is read whole, in the one read its end record needs anyway, and from memory from then on.
            if (whole is not null && !source.IsInMemory)
            {
                _source = new MemoryZipSource(whole);
                source.Dispose();
            }

            _directory = directory;
        }
        catch
        {
            source.Dispose();
            throw;
        }

        _entries = _directory.Entries;
        _dataOffsets = _directory.DataOffsets;
    }

    /// <summary>Opens an archive file; the file stays open (shared for reading) until <see cref="Dispose"/>.</summary>
    /// <exception cref="InvalidDataException">The file is not a readable zip archive.</exception>
    public static ZipArchiveReader Open(string path) => new(new FileZipSource(path), path, null);

    /// <summary>
    /// Opens an archive file mapped read-only into memory: entries stored in it and opened in place as archives of
    /// their own (<see cref="OpenStoredEntry"/>) read from the mapping instead of copying their bytes out first. The
    /// mapping stays until this reader and everything opened in place from it are disposed. Where the file cannot be
    /// mapped (empty) or a mapped file could not be replaced (Windows), it is read as <see cref="Open(string)"/> does.
    /// </summary>
    /// <exception cref="InvalidDataException">The file is not a readable zip archive.</exception>
    public static ZipArchiveReader OpenMapped(string path) => new(MappedZipSource.OpenFile(path), path, null);

    /// <summary>Opens an archive held in memory; the bytes are not copied and must not change while it is open.</summary>
    public static ZipArchiveReader Open(ReadOnlyMemory<byte> data) => new(new MemoryZipSource(data), null, null);

    /// <summary>
    /// Opens the archive in <paramref name="source"/>, which it owns from then on (disposed with it, or at once
    /// when the archive cannot be read). A <paramref name="directory"/> read before from the same bytes is used
    /// as it is instead of reading the central directory again.
    /// </summary>
    internal static ZipArchiveReader Open(ZipSource source, ZipDirectory? directory = null) => new(source, null, directory);

    /// <summary>The archive's file path, or null for an archive in memory or in part of a file.</summary>
    public string? Path { get; }

    /// <summary>Password for encrypted entries. Encrypted entries are refused whatever it holds.</summary>
    public string Password { get; set; } = "";

    /// <summary>The central directory, in its stored order.</summary>
    public IReadOnlyList<ZipEntry> Entries => _entries;

    /// <summary>The central directory, to share with another reader over the same archive bytes.</summary>
    internal ZipDirectory Directory => _directory;

    /// <summary>Size of the whole archive in bytes.</summary>
    public long Length => _source.Length;

    /// <summary>The first entry stored under exactly this name (case and separators as stored).</summary>
    public bool TryGetEntry(string name, [NotNullWhen(true)] out ZipEntry? entry)
    {
        ArgumentNullException.ThrowIfNull(name);
        return _directory.TryFind(name, out entry);
    }

    /// <summary>Position of the entry's first data byte inside the archive (just past its local header).</summary>
    public long GetDataOffset(int index)
    {
        var entry = GetEntry(index);
        var known = Volatile.Read(ref _dataOffsets[index]);
        if (known >= 0)
        {
            return known;
        }

        Span<byte> header = stackalloc byte[LocalHeaderSize];
        _source.ReadExactlyAt(entry.LocalHeaderOffset, header);
        var offset = DataOffsetFromHeader(entry, header);
        Volatile.Write(ref _dataOffsets[index], offset);
        return offset;
    }

    /// <summary>
    /// A source over the stored bytes of the entry, sharing this archive's file or bytes; it stays readable after
    /// this reader is disposed, until it is disposed itself.
    /// </summary>
    /// <exception cref="InvalidDataException">The entry is compressed or encrypted, or its data lies outside the archive.</exception>
    internal ZipSource OpenStoredEntry(int index)
    {
        var entry = GetEntry(index);
        if (!entry.IsStored || entry.IsEncrypted || entry.CompressedSize != entry.UncompressedSize)
        {
            throw new InvalidDataException($"the entry '{entry.Name}' is compressed; only a stored entry can be read in place");
        }

        return _source.Slice(GetDataOffset(index), entry.CompressedSize);
    }

    private long DataOffsetFromHeader(ZipEntry entry, ReadOnlySpan<byte> header)
    {
        if (BinaryPrimitives.ReadUInt32LittleEndian(header) != LocalHeaderSignature)
        {
            throw new InvalidDataException($"zip: entry '{entry.Name}' has no local header at {entry.LocalHeaderOffset}");
        }

        var nameLength = BinaryPrimitives.ReadUInt16LittleEndian(header[26..]);
        var extraLength = BinaryPrimitives.ReadUInt16LittleEndian(header[28..]);
        var offset = entry.LocalHeaderOffset + LocalHeaderSize + nameLength + extraLength;
        if (offset > _source.Length || entry.CompressedSize > _source.Length - offset)
        {
            throw new InvalidDataException($"zip: data of entry '{entry.Name}' runs past the end of the archive");
        }

        return offset;
    }

    /// <summary>
    /// A stored entry's bytes into <paramref name="data"/>. The first time, the local header and the data come
    /// in one read, the header taken to be as long as the central record says; a header of another length
    /// costs a second read.
    /// </summary>
    private void ReadStored(ZipEntry entry, int index, byte[] data)
    {
        var known = Volatile.Read(ref _dataOffsets[index]);
        if (known < 0 && _source.IsInMemory)
        {
            known = GetDataOffset(index);
        }

        if (known >= 0)
        {
            _source.ReadExactlyAt(known, data);
            return;
        }

        var header = new byte[LocalHeaderSize + entry.StoredNameLength + entry.ExtraLength];
        var read = _source.ReadAt(entry.LocalHeaderOffset, header, data);
        if (read < LocalHeaderSize)
        {
            throw new InvalidDataException($"zip: entry '{entry.Name}' has no local header at {entry.LocalHeaderOffset}");
        }

        var offset = DataOffsetFromHeader(entry, header);
        Volatile.Write(ref _dataOffsets[index], offset);
        if (offset != entry.LocalHeaderOffset + header.Length || read != header.Length + data.Length)
        {
            _source.ReadExactlyAt(offset, data);
        }
    }

    /// <summary>
    /// A read stream over the entry, owned by the caller: a window on the archive's own bytes for a stored entry,
    /// an inflating stream for a deflated one. Read to its end, it checks the stored size and CRC-32.
    /// </summary>
    /// <exception cref="NotSupportedException">The entry is encrypted or uses another compression method.</exception>
    /// <exception cref="InvalidDataException">The entry's sizes do not fit the archive or its method.</exception>
    public Stream OpenEntry(int index)
    {
        var entry = GetEntry(index);
        CheckReadable(entry);
        CheckSizes(entry);
        var window = new ZipWindowStream(_source, GetDataOffset(index), entry.CompressedSize);
        return new ZipCheckedStream(entry.IsStored ? window : new DeflateStream(window, CompressionMode.Decompress, leaveOpen: false), entry);
    }

    /// <summary>The entry's whole content, checked against its stored size and CRC-32.</summary>
    public byte[] ReadAllBytes(int index)
    {
        var entry = GetEntry(index);
        CheckReadable(entry);
        CheckSizes(entry);
        if (entry.UncompressedSize > Array.MaxLength)
        {
            throw new InvalidDataException($"zip: entry '{entry.Name}' is too large to read into memory");
        }

        // Only sizes that the archive's own bytes can hold get this far, so the array is no larger than the data warrants.
        // Not cleared first: it is filled whole below, or the read fails.
        var data = GC.AllocateUninitializedArray<byte>((int)entry.UncompressedSize);
        if (entry.IsStored)
        {
            ReadStored(entry, index, data);
        }
        else
        {
            var offset = GetDataOffset(index);
            using var inflater = new DeflateStream(new ZipWindowStream(_source, offset, entry.CompressedSize), CompressionMode.Decompress);
            var read = inflater.ReadAtLeast(data, data.Length, throwOnEndOfStream: false);
            if (read != data.Length || inflater.ReadByte() >= 0)
            {
                throw new InvalidDataException($"zip: entry '{entry.Name}' does not inflate to its stored size");
            }
        }

        if (System.IO.Hashing.Crc32.HashToUInt32(data) != entry.Crc32)
        {
            throw new InvalidDataException($"zip: entry '{entry.Name}' fails its CRC-32 check");
        }

        return data;
    }

    public void Dispose() => _source.Dispose();

    private ZipEntry GetEntry(int index)
    {
        if ((uint)index >= (uint)_entries.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"zip: no entry {index} (the archive has {_entries.Length})");
        }

        return _entries[index];
    }

    private static void CheckReadable(ZipEntry entry)
    {
        if (entry.IsEncrypted)
        {
            throw new NotSupportedException($"zip: entry '{entry.Name}' is encrypted; encrypted entries cannot be read");
        }

        if (entry.Method != (ushort)ZipCompressionMethod.Stored && entry.Method != (ushort)ZipCompressionMethod.Deflated)
        {
            throw new NotSupportedException($"zip: entry '{entry.Name}' uses compression method {entry.Method}; only stored and deflated entries can be read");
        }
    }

    // Deflate gives at most 258 bytes for every 2 bits it reads (1032 a byte), plus the few bytes of an empty block.
    private const long MaxDeflateRatio = 1032;
    private const long DeflateSlack = 16;

    /// <summary>Refuses sizes that the archive's length, the stored size and the method cannot give, before anything is allocated.</summary>
    private void CheckSizes(ZipEntry entry)
    {
        if (entry.CompressedSize > _source.Length)
        {
            throw new InvalidDataException($"zip: entry '{entry.Name}' claims {entry.CompressedSize} stored bytes in an archive of {_source.Length}");
        }

        if (entry.IsStored)
        {
            if (entry.CompressedSize != entry.UncompressedSize)
            {
                throw new InvalidDataException($"zip: stored entry '{entry.Name}' has differing sizes");
            }
        }
        else if (entry.UncompressedSize > (entry.CompressedSize * MaxDeflateRatio) + DeflateSlack)
        {
            throw new InvalidDataException($"zip: entry '{entry.Name}' cannot inflate from {entry.CompressedSize} to {entry.UncompressedSize} bytes");
        }
    }

    /// <param name="whole">The archive's bytes when the read of its end record took them all, else null.</param>
    private static ZipEntry[] ReadCentralDirectory(ZipSource source, out byte[]? whole)
    {
        whole = null;
        var length = source.Length;
        if (length < EndOfCentralDirectorySize)
        {
            throw new InvalidDataException("zip: too short to be a zip archive");
        }

        var tailLength = (int)Math.Min(length, WholeReadLimit);
        var tail = GC.AllocateUninitializedArray<byte>(tailLength);
        source.ReadExactlyAt(length - tailLength, tail);
        var at = -1;
        for (var i = tailLength - EndOfCentralDirectorySize; i >= 0; i--)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(tail.AsSpan(i)) == EndOfCentralDirectorySignature)
            {
                at = i;
                break;
            }
        }

        if (at < 0)
        {
            throw new InvalidDataException("zip: no end of central directory record (not a zip archive)");
        }

        var eocd = tail.AsSpan(at);
        var eocdPosition = length - tailLength + at;
        long diskNumber = BinaryPrimitives.ReadUInt16LittleEndian(eocd[4..]);
        long directoryDisk = BinaryPrimitives.ReadUInt16LittleEndian(eocd[6..]);
        long count = BinaryPrimitives.ReadUInt16LittleEndian(eocd[10..]);
        long directorySize = BinaryPrimitives.ReadUInt32LittleEndian(eocd[12..]);
        long directoryOffset = BinaryPrimitives.ReadUInt32LittleEndian(eocd[16..]);

        if (count == ushort.MaxValue || directorySize == uint.MaxValue || directoryOffset == uint.MaxValue)
        {
            ReadZip64End(source, eocdPosition, ref diskNumber, ref directoryDisk, ref count, ref directorySize, ref directoryOffset);
        }

        if (diskNumber != 0 || directoryDisk != 0)
        {
            throw new InvalidDataException("zip: archives split over several disks are not supported");
        }

        if (directoryOffset < 0 || directorySize < 0 || directoryOffset > length || directorySize > length - directoryOffset)
        {
            throw new InvalidDataException("zip: central directory lies outside the archive");
        }

        if (directorySize > Array.MaxLength || count > directorySize / CentralHeaderSize)
        {
            throw new InvalidDataException($"zip: central directory of {directorySize} bytes cannot hold {count} entries");
        }

        // The directory usually lies within the bytes already read with the end record.
        var tailStart = length - tailLength;
        ReadOnlySpan<byte> directory;
        if (directoryOffset >= tailStart && directorySize <= length - directoryOffset)
        {
            directory = tail.AsSpan((int)(directoryOffset - tailStart), (int)directorySize);
        }
        else
        {
            var read = GC.AllocateUninitializedArray<byte>((int)directorySize);
            source.ReadExactlyAt(directoryOffset, read);
            directory = read;
        }

        var entries = new ZipEntry[count];
        var pos = 0;
        for (var i = 0; i < count; i++)
        {
            entries[i] = ReadCentralHeader(directory, ref pos, i, length);
        }

        if (tailLength == length)
        {
            whole = tail;
        }

        return entries;
    }

    private static void ReadZip64End(ZipSource source, long eocdPosition, ref long diskNumber, ref long directoryDisk, ref long count, ref long directorySize, ref long directoryOffset)
    {
        const int locatorSize = 20;
        const int recordSize = 56;
        if (eocdPosition < locatorSize)
        {
            return;
        }

        Span<byte> locator = stackalloc byte[locatorSize];
        source.ReadExactlyAt(eocdPosition - locatorSize, locator);
        if (BinaryPrimitives.ReadUInt32LittleEndian(locator) != Zip64LocatorSignature)
        {
            // Plain archive whose counts merely hit the 16/32-bit maxima.
            return;
        }

        var recordOffset = BinaryPrimitives.ReadInt64LittleEndian(locator[8..]);
        if (recordOffset < 0 || recordOffset > source.Length - recordSize)
        {
            throw new InvalidDataException("zip: zip64 end record lies outside the archive");
        }

        Span<byte> record = stackalloc byte[recordSize];
        source.ReadExactlyAt(recordOffset, record);
        if (BinaryPrimitives.ReadUInt32LittleEndian(record) != Zip64EndOfCentralDirectorySignature)
        {
            throw new InvalidDataException("zip: zip64 end record is missing");
        }

        diskNumber = BinaryPrimitives.ReadUInt32LittleEndian(record[16..]);
        directoryDisk = BinaryPrimitives.ReadUInt32LittleEndian(record[20..]);
        count = BinaryPrimitives.ReadInt64LittleEndian(record[32..]);
        directorySize = BinaryPrimitives.ReadInt64LittleEndian(record[40..]);
        directoryOffset = BinaryPrimitives.ReadInt64LittleEndian(record[48..]);
        if (count < 0)
        {
            throw new InvalidDataException("zip: zip64 entry count out of range");
        }
    }

    private static ZipEntry ReadCentralHeader(ReadOnlySpan<byte> directory, ref int pos, int index, long archiveLength)
    {
        if (directory.Length - pos < CentralHeaderSize)
        {
            throw new InvalidDataException($"zip: central directory ends inside entry {index}");
        }

        var h = directory[pos..];
        if (BinaryPrimitives.ReadUInt32LittleEndian(h) != CentralHeaderSignature)
        {
            throw new InvalidDataException($"zip: entry {index} has a damaged central directory record");
        }

        var flags = BinaryPrimitives.ReadUInt16LittleEndian(h[8..]);
        var method = BinaryPrimitives.ReadUInt16LittleEndian(h[10..]);
        var crc = BinaryPrimitives.ReadUInt32LittleEndian(h[16..]);
        long compressed = BinaryPrimitives.ReadUInt32LittleEndian(h[20..]);
        long uncompressed = BinaryPrimitives.ReadUInt32LittleEndian(h[24..]);
        int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(h[28..]);
        int extraLength = BinaryPrimitives.ReadUInt16LittleEndian(h[30..]);
        int commentLength = BinaryPrimitives.ReadUInt16LittleEndian(h[32..]);
        long diskStart = BinaryPrimitives.ReadUInt16LittleEndian(h[34..]);
        long localOffset = BinaryPrimitives.ReadUInt32LittleEndian(h[42..]);
        var recordLength = CentralHeaderSize + nameLength + extraLength + commentLength;
        if (directory.Length - pos < recordLength)
        {
            throw new InvalidDataException($"zip: central directory ends inside entry {index}");
        }

        var nameBytes = h.Slice(CentralHeaderSize, nameLength);
        var extra = h.Slice(CentralHeaderSize + nameLength, extraLength);
        if (uncompressed == uint.MaxValue || compressed == uint.MaxValue || localOffset == uint.MaxValue || diskStart == ushort.MaxValue)
        {
            ReadZip64Extra(extra, ref uncompressed, ref compressed, ref localOffset, ref diskStart);
        }

        var name = DecodeName(nameBytes, flags);
        if (diskStart != 0)
        {
            throw new InvalidDataException($"zip: entry '{name}' lies on another disk");
        }

        if (localOffset < 0 || localOffset > archiveLength - LocalHeaderSize || compressed < 0 || uncompressed < 0)
        {
            throw new InvalidDataException($"zip: entry '{name}' points outside the archive");
        }

        pos += recordLength;
        return new ZipEntry(index, name, flags, method, crc, compressed, uncompressed, localOffset, nameLength, extraLength);
    }

    private static void ReadZip64Extra(ReadOnlySpan<byte> extra, ref long uncompressed, ref long compressed, ref long localOffset, ref long diskStart)
    {
        while (extra.Length >= 4)
        {
            var id = BinaryPrimitives.ReadUInt16LittleEndian(extra);
            int size = BinaryPrimitives.ReadUInt16LittleEndian(extra[2..]);
            if (size > extra.Length - 4)
            {
                break;
            }

            var field = extra.Slice(4, size);
            if (id == 0x0001)
            {
                // Only the fields that overflowed are present, in this fixed order.
                if (uncompressed == uint.MaxValue && field.Length >= 8)
                {
                    uncompressed = BinaryPrimitives.ReadInt64LittleEndian(field);
                    field = field[8..];
                }

                if (compressed == uint.MaxValue && field.Length >= 8)
                {
                    compressed = BinaryPrimitives.ReadInt64LittleEndian(field);
                    field = field[8..];
                }

                if (localOffset == uint.MaxValue && field.Length >= 8)
                {
                    localOffset = BinaryPrimitives.ReadInt64LittleEndian(field);
                    field = field[8..];
                }

                if (diskStart == ushort.MaxValue && field.Length >= 4)
                {
                    diskStart = BinaryPrimitives.ReadUInt32LittleEndian(field);
                }

                return;
            }

            extra = extra[(4 + size)..];
        }
    }

    private static string DecodeName(ReadOnlySpan<byte> bytes, ushort flags)
    {
        if ((flags & 0x0800) != 0)
        {
            return Encoding.UTF8.GetString(bytes);
        }

        try
        {
            // Many writers store UTF-8 without setting the flag.
            return StrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            return Encoding.Latin1.GetString(bytes);
        }
    }
}
