using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Engine.Zip;

/// <summary>
/// Writes a zip archive in one pass, entries in the order they are added. The output depends only on the
/// entries: every timestamp is the fixed 1980-01-01 00:00, and no platform facts are recorded.
/// </summary>
public sealed class ZipArchiveWriter : IDisposable
{
    private const ushort FixedDosTime = 0;
    private const ushort FixedDosDate = (1 << 5) | 1; // 1980-01-01
    private const ushort VersionMadeBy = 20;

    private readonly Stream _output;
    private readonly bool _leaveOpen;
    private readonly MemoryStream _directory = new();
    private readonly HashSet<string> _names = new(StringComparer.Ordinal);
    private long _offset;
    private int _count;
    private bool _finished;

    public ZipArchiveWriter(Stream output, bool leaveOpen = false)
    {
        ArgumentNullException.ThrowIfNull(output);
        _output = output;
        _leaveOpen = leaveOpen;
    }

    /// <summary>Adds a file entry; names use "/" as the separator.</summary>
    public void AddFile(string name, ReadOnlySpan<byte> data, ZipCompressionMethod method = ZipCompressionMethod.Stored)
    {
        if (name.EndsWith('/') || name.EndsWith('\\'))
        {
            throw new ArgumentException($"zip: a file name cannot end with a separator: '{name}'", nameof(name));
        }

        var crc = System.IO.Hashing.Crc32.HashToUInt32(data);
        if (method == ZipCompressionMethod.Deflated)
        {
            var packed = new MemoryStream();
            using (var deflater = new DeflateStream(packed, CompressionLevel.Optimal, leaveOpen: true))
            {
                deflater.Write(data);
            }

            AddRecord(name, packed.GetBuffer().AsSpan(0, (int)packed.Length), data.Length, crc, method);
        }
        else
        {
            AddRecord(name, data, data.Length, crc, ZipCompressionMethod.Stored);
        }
    }

    /// <summary>Adds a folder entry; a trailing "/" is appended when missing.</summary>
    public void AddDirectory(string name)
    {
        if (!name.EndsWith('/'))
        {
            name += "/";
        }

        AddRecord(name, [], 0, 0, ZipCompressionMethod.Stored);
    }

    /// <summary>Writes the central directory and the end record; nothing can be added afterwards.</summary>
    public void Finish()
    {
        if (_finished)
        {
            return;
        }

        _finished = true;
        var directoryOffset = _offset;
        _directory.Position = 0;
        _directory.CopyTo(_output);
        Span<byte> end = stackalloc byte[22];
        BinaryPrimitives.WriteUInt32LittleEndian(end, 0x06054b50);
        BinaryPrimitives.WriteUInt16LittleEndian(end[8..], (ushort)_count);
        BinaryPrimitives.WriteUInt16LittleEndian(end[10..], (ushort)_count);
        BinaryPrimitives.WriteUInt32LittleEndian(end[12..], (uint)_directory.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(end[16..], (uint)directoryOffset);
        _output.Write(end);
        _output.Flush();
    }

    public void Dispose()
    {
        Finish();
        if (!_leaveOpen)
        {
            _output.Dispose();
        }
    }

    private void AddRecord(string name, ReadOnlySpan<byte> stored, long size, uint crc, ZipCompressionMethod method)
    {
        ObjectDisposedException.ThrowIf(_finished, this);
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!_names.Add(name))
        {
            throw new ArgumentException($"zip: entry '{name}' added twice", nameof(name));
        }

        var nameBytes = Encoding.UTF8.GetBytes(name);
        if (nameBytes.Length > ushort.MaxValue)
        {
            throw new ArgumentException("zip: entry name too long", nameof(name));
        }

        // Large archives would need zip64 records; the packages written here stay far below these limits.
        if (_count == ushort.MaxValue || _offset > uint.MaxValue || size > uint.MaxValue - 1
            || _offset + 30 + nameBytes.Length + stored.Length > uint.MaxValue)
        {
            throw new NotSupportedException("zip: archive too large for the writer (no zip64 output)");
        }

        var flags = (ushort)(nameBytes.AsSpan().ContainsAnyExceptInRange((byte)0, (byte)0x7F) ? 0x0800 : 0);
        var versionNeeded = (ushort)(method == ZipCompressionMethod.Deflated || name.EndsWith('/') ? 20 : 10);

        Span<byte> local = stackalloc byte[30];
        BinaryPrimitives.WriteUInt32LittleEndian(local, 0x04034b50);
        BinaryPrimitives.WriteUInt16LittleEndian(local[4..], versionNeeded);
        BinaryPrimitives.WriteUInt16LittleEndian(local[6..], flags);
        BinaryPrimitives.WriteUInt16LittleEndian(local[8..], (ushort)method);
        BinaryPrimitives.WriteUInt16LittleEndian(local[10..], FixedDosTime);
        BinaryPrimitives.WriteUInt16LittleEndian(local[12..], FixedDosDate);
        BinaryPrimitives.WriteUInt32LittleEndian(local[14..], crc);
        BinaryPrimitives.WriteUInt32LittleEndian(local[18..], (uint)stored.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(local[22..], (uint)size);
        BinaryPrimitives.WriteUInt16LittleEndian(local[26..], (ushort)nameBytes.Length);
        BinaryPrimitives.WriteUInt16LittleEndian(local[28..], 0);

        Span<byte> central = stackalloc byte[46];
        BinaryPrimitives.WriteUInt32LittleEndian(central, 0x02014b50);
        BinaryPrimitives.WriteUInt16LittleEndian(central[4..], VersionMadeBy);
        local[4..28].CopyTo(central[6..]);
        BinaryPrimitives.WriteUInt16LittleEndian(central[30..], 0); // extra
        BinaryPrimitives.WriteUInt16LittleEndian(central[32..], 0); // comment
        BinaryPrimitives.WriteUInt16LittleEndian(central[34..], 0); // disk
        BinaryPrimitives.WriteUInt16LittleEndian(central[36..], 0); // internal attributes
        BinaryPrimitives.WriteUInt32LittleEndian(central[38..], name.EndsWith('/') ? 0x10u : 0u);
        BinaryPrimitives.WriteUInt32LittleEndian(central[42..], (uint)_offset);
        _directory.Write(central);
        _directory.Write(nameBytes);

        _output.Write(local);
        _output.Write(nameBytes);
        _output.Write(stored);
        _offset += local.Length + nameBytes.Length + stored.Length;
        _count++;
    }
}
