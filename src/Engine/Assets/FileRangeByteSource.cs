/*
 * Serves positional reads from one window of a file. The constructor opens the handle and checks
 * the window, ReadExactly turns window offsets into file offsets, and Dispose closes the handle.
 */
using Microsoft.Win32.SafeHandles;

namespace Engine.Assets;

/// <summary>A range of a file, kept open (shared for reading) until disposed.</summary>
internal sealed class FileRangeByteSource : ByteSource
{
    private readonly SafeFileHandle _handle;
    private readonly long _start;
    private readonly long _length;

    public FileRangeByteSource(string path, long start, long length)
    {
        _handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
        try
        {
            var fileLength = RandomAccess.GetLength(_handle);
            // A negative length asks for everything from start to the end of the file.
            if (length < 0)
            {
                length = fileLength - start;
            }

            // Comparing with fileLength - start avoids the overflow that start + length could run
            // into.
            if (start < 0 || length < 0 || start > fileLength || length > fileLength - start)
            {
                throw new InvalidDataException($"range {start}+{length} lies outside the file of {fileLength} bytes");
            }
        }
        catch
        {
            // No instance reaches the caller when the constructor throws, so the handle has to be
            // closed here.
            _handle.Dispose();
            throw;
        }

        _start = start;
        _length = length;
    }

    public override long Length => _length;

    public override void ReadExactly(long offset, Span<byte> buffer)
    {
        if (offset < 0 || offset > _length - buffer.Length)
        {
            throw new InvalidDataException($"read of {buffer.Length} bytes at {offset} runs past the end of the data");
        }

        var done = 0;
        // One read may return fewer bytes than asked for, so reading goes on until the buffer is
        // full.
        while (done < buffer.Length)
        {
            var n = RandomAccess.Read(_handle, buffer[done..], _start + offset + done);
            if (n <= 0)
            {
                throw new InvalidDataException("the file ended before the data did");
            }

            done += n;
        }
    }

    public override void Dispose() => _handle.Dispose();
}
