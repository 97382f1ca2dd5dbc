using System.Buffers.Binary;
using SharpCompress.Compressors.LZMA;
using Shell.Resources;

/// <summary>
/// The LZMA container: a little-endian 32-bit uncompressed size, the five LZMA property bytes, then the raw
/// LZMA stream without an end marker.
/// </summary>
public static class LzmaHelper
{
    /// <summary>Size of the header before the raw stream.</summary>
    public const int HeaderSize = 9;

    /// <summary>Dictionary size the writer uses: 4 MiB.</summary>
    public const int DictionarySize = 1 << 22;

    /// <summary>Matches the writer looks for at most, as the codec's default.</summary>
    public const int FastBytes = 32;

    // What the buffer form reserves before decoding: a few times the input, within these bounds; a header
    // cannot claim memory that its stream does not fill.
    private const int MinPreallocation = 64 << 10;
    private const int MaxPreallocation = 64 << 20;
    private const int PreallocationRatio = 8;

    /// <summary>Writes the container of the whole file <paramref name="inFile"/> to <paramref name="outFile"/>.</summary>
    public static void CompressFile(string inFile, string outFile)
    {
        // Scripts call this: both files stay in the data folder (the input may be the install package).
        if (!OutsidePath.TryReadable(inFile, nameof(CompressFile), out var checkedIn) || !OutsidePath.TryWritable(outFile, nameof(CompressFile), out var checkedOut))
        {
            return;
        }

        (inFile, outFile) = (checkedIn, checkedOut);
        try
        {
            using var input = new FileStream(inFile, FileMode.Open, FileAccess.Read, FileShare.Read);
            using var output = new FileStream(outFile, FileMode.Create, FileAccess.Write, FileShare.None);
            Compress(input, input.Length, output);
            output.Flush();
        }
        catch (Exception e)
        {
            Debugger.LogError(e.Message);
        }
    }

    /// <summary>The container of <paramref name="data"/>, in memory. The same bytes always give the same container.</summary>
    public static byte[] CompressBuffer(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var output = new MemoryStream(data.Length / 4 + 64);
        using (var input = new MemoryStream(data, writable: false))
        {
            Compress(input, data.Length, output);
        }

        return output.ToArray();
    }

    /// <summary>Decodes the container <paramref name="inFile"/> into <paramref name="output"/>, which is closed in every case.</summary>
    /// <exception cref="ArgumentNullException">No input array (raised after closing <paramref name="output"/>).</exception>
    public static bool DecompressFile(byte[] inFile, Stream output)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(inFile);
            Decode(inFile, output);
            return true;
        }
        catch (Exception e) when (e is not ArgumentNullException)
        {
            Debugger.LogError(e.Message);
            return false;
        }
        finally
        {
            CloseQuietly(output);
        }
    }

    /// <summary>
    /// Decodes the container file <paramref name="inPath"/> into the file <paramref name="outFile"/>. The result
    /// goes to a temporary file beside <paramref name="outFile"/> and replaces it only once it decoded whole, so
    /// a missing or damaged input never costs a file already there.
    /// </summary>
    /// <exception cref="IOException">The input cannot be opened or the temporary file cannot be created.</exception>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA2000", Justification = "The output is closed in the finally block, quietly, as a failed close must not throw here.")]
    public static bool DecompressFile(string inPath, string outFile)
    {
        // Scripts call this: both files stay in the data folder (the input may be the install package).
        if (!OutsidePath.TryReadable(inPath, nameof(DecompressFile), out var checkedIn) || !OutsidePath.TryWritable(outFile, nameof(DecompressFile), out var checkedOut))
        {
            return false;
        }

        (inPath, outFile) = (checkedIn, checkedOut);
        using var input = new FileStream(inPath, FileMode.Open, FileAccess.Read, FileShare.Read);
        var temporary = outFile + "." + Guid.NewGuid().ToString("N") + ".tmp";
        var output = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        try
        {
            if (input.Length > Array.MaxLength)
            {
                throw new InvalidDataException("LZMA container too large");
            }

            var container = new byte[input.Length];
            input.ReadExactly(container);
            Decode(container, output);
            output.Dispose();
            File.Move(temporary, outFile, overwrite: true);
            return true;
        }
        catch (Exception e)
        {
            Debugger.LogError(e.Message);
            return false;
        }
        finally
        {
            CloseQuietly(output);
            DeleteQuietly(temporary);
        }
    }

    /// <summary>The decoded bytes of the container, or null (with an error line) when it does not decode.</summary>
    public static byte[]? DecompressBuffer(byte[] inbuffer)
    {
        ArgumentNullException.ThrowIfNull(inbuffer);
        try
        {
            var size = ReadSize(inbuffer);

            // The stated size is only a claim: reserve what the input can plausibly give, and grow past that
            // only as decoded bytes arrive.
            var reserve = (int)Math.Min(size, Math.Min(MaxPreallocation, Math.Max(MinPreallocation, (long)inbuffer.Length * PreallocationRatio)));
            var output = new MemoryStream(reserve);
            Decode(inbuffer, output);
            return output.Length == output.Capacity ? output.GetBuffer() : output.ToArray();
        }
        catch (Exception e)
        {
            Debugger.LogError(e.Message);
            return null;
        }
    }

    private static void Compress(Stream input, long length, Stream output)
    {
        if (length > int.MaxValue)
        {
            throw new InvalidDataException("LZMA container holds less than 2 GiB");
        }

        Span<byte> size = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(size, (int)length);
        output.Write(size);
        using var encoder = LzmaStream.Create(new LzmaEncoderProperties(false, DictionarySize, FastBytes), false, output);
        output.Write(encoder.Properties);
        input.CopyTo(encoder);
    }

    private static int ReadSize(byte[] container)
    {
        if (container.Length < HeaderSize)
        {
            throw new InvalidDataException($"LZMA container too short: {container.Length} bytes, the header alone has {HeaderSize}");
        }

        var size = BinaryPrimitives.ReadInt32LittleEndian(container);
        if (size < 0)
        {
            throw new InvalidDataException($"LZMA container states a negative size ({size})");
        }

        return size;
    }

    private static void Decode(byte[] container, Stream output)
    {
        var size = ReadSize(container);
        using var decoder = new Decoder();
        try
        {
            decoder.SetDecoderProperties(PropertiesFor(container.AsSpan(4, HeaderSize - 4), size));
        }
        catch (Exception e)
        {
            throw new InvalidDataException($"LZMA container: invalid properties {Convert.ToHexString(container, 4, 5)} ({e.Message})", e);
        }

        if (size == 0)
        {
            // The codec cannot be asked for zero bytes; there is nothing to decode.
            return;
        }

        using var input = new LzmaInput(container, HeaderSize);
        using var counted = new LzmaOutput(output, size);
        try
        {
            // The stream's own length is not given: bytes after its end must not count as an error. A read
            // past the container's end fails instead of feeding the range decoder made-up bytes.
            decoder.Code(input, counted, -1, size, null);
        }
        catch (Exception e)
        {
            throw new InvalidDataException($"LZMA container: damaged or truncated stream ({e.Message})", e);
        }

        output.Flush();
        if (counted.Written != size)
        {
            throw new InvalidDataException($"LZMA container: decoded {counted.Written} bytes instead of {size}");
        }
    }

    // The decoder's window need not outgrow what it decodes: a stream refers back only into bytes it has
    // written already. A small container so decodes without reserving the writer's whole dictionary.
    private static byte[] PropertiesFor(ReadOnlySpan<byte> stored, int size)
    {
        // Read as the codec reads it: a size it refuses (2 GiB and more) is left for it to refuse.
        var properties = stored.ToArray();
        var needed = Math.Max(size, 1 << 12);
        if (needed < BinaryPrimitives.ReadInt32LittleEndian(properties.AsSpan(1)))
        {
            BinaryPrimitives.WriteInt32LittleEndian(properties.AsSpan(1), needed);
        }

        return properties;
    }

    private static void CloseQuietly(Stream stream)
    {
        try
        {
            stream.Dispose();
        }
        catch (Exception e)
        {
            Debugger.LogError(e.Message);
        }
    }

    private static void DeleteQuietly(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debugger.LogError(e.Message);
        }
    }
}
