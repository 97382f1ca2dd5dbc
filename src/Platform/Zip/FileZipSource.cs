using Microsoft.Win32.SafeHandles;

namespace Platform.Zip;

/// <summary>An archive file read with positional reads, so that any number of threads can read at once.</summary>
internal sealed class FileZipSource : ZipSource
{
    private readonly SafeFileHandle _handle;

    public FileZipSource(string path)
    {
        _handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        Length = RandomAccess.GetLength(_handle);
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

        return RandomAccess.Read(_handle, buffer, offset);
    }

    public override void Dispose() => _handle.Dispose();
}
