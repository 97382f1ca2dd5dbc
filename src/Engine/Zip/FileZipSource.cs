using Microsoft.Win32.SafeHandles;

namespace Engine.Zip;

/// <summary>
/// An archive file, or a range of one, read with positional reads so that any number of threads can read at
/// once. The file stays open (shared for reading) until disposed.
/// </summary>
internal sealed class FileZipSource : ZipSource
{
    private readonly SafeFileHandle _handle;
    private readonly long _start;

    public FileZipSource(string path)
        : this(path, 0, -1)
    {
    }

    /// <param name="length">The range's length; -1 for the rest of the file.</param>
    /// <exception cref="InvalidDataException">The range lies outside the file.</exception>
    public FileZipSource(string path, long start, long length)
    {
        _handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
        try
        {
            var fileLength = RandomAccess.GetLength(_handle);
            if (length < 0)
            {
                length = fileLength - start;
            }

            if (start < 0 || length < 0 || start > fileLength || length > fileLength - start)
            {
                throw new InvalidDataException($"zip: range {start}+{length} lies outside the file of {fileLength} bytes");
            }
        }
        catch
        {
            _handle.Dispose();
            throw;
        }

        _start = start;
        Length = length;
    }

    public override long Length { get; }

    public override int ReadAt(long offset, Span<byte> buffer)
    {
        var left = Length - offset;
        if (left <= 0)
        {
            return 0;
        }

        if (buffer.Length > left)
        {
            buffer = buffer[..(int)left];
        }

        return RandomAccess.Read(_handle, buffer, _start + offset);
    }

    public override void Dispose() => _handle.Dispose();
}
