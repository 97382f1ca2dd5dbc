using Microsoft.Win32.SafeHandles;

namespace Engine.Zip;

/// <summary>
/// An archive file, or a range of one, read with positional reads so that any number of threads can read at
/// once. The file stays open (shared for reading) until this source and every slice taken from it are disposed.
/// </summary>
internal sealed class FileZipSource : ZipSource
{
    private readonly SharedHandle _shared;
    private readonly long _start;
    private int _disposed;

    public FileZipSource(string path)
        : this(path, 0, -1)
    {
    }

    /// <param name="length">The range's length; -1 for the rest of the file.</param>
    /// <exception cref="InvalidDataException">The range lies outside the file.</exception>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA2000", Justification = "The shared handle owns it; a failed check disposes it.")]
    public FileZipSource(string path, long start, long length)
    {
        var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
        try
        {
            var fileLength = RandomAccess.GetLength(handle);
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
            handle.Dispose();
            throw;
        }

        _shared = new SharedHandle(handle);
        _start = start;
        Length = length;
    }

    private FileZipSource(SharedHandle shared, long start, long length)
    {
        shared.AddRef();
        _shared = shared;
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

        ObjectDisposedException.ThrowIf(Volatile.Read(ref _disposed) != 0, this);
        return RandomAccess.Read(_shared.Handle, buffer, _start + offset);
    }

    /// <summary>One scattered read (a single system call) for both buffers.</summary>
    public override int ReadAt(long offset, Memory<byte> first, Memory<byte> second)
    {
        var left = Length - offset;
        if (left <= 0)
        {
            return 0;
        }

        if (first.Length > left)
        {
            first = first[..(int)left];
        }

        left -= first.Length;
        if (second.Length > left)
        {
            second = second[..(int)left];
        }

        ObjectDisposedException.ThrowIf(Volatile.Read(ref _disposed) != 0, this);
        return (int)RandomAccess.Read(_shared.Handle, [first, second], _start + offset);
    }

    public override ZipSource Slice(long start, long length)
    {
        CheckSlice(start, length);
        ObjectDisposedException.ThrowIf(Volatile.Read(ref _disposed) != 0, this);
        return new FileZipSource(_shared, _start + start, length);
    }

    public override void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 0)
        {
            _shared.Release();
        }
    }

    /// <summary>The open file and how many sources read through it; closed when the last one lets go.</summary>
    private sealed class SharedHandle(SafeFileHandle handle)
    {
        private int _users = 1;

        public SafeFileHandle Handle { get; } = handle;

        public void AddRef() => Interlocked.Increment(ref _users);

        public void Release()
        {
            if (Interlocked.Decrement(ref _users) == 0)
            {
                Handle.Dispose();
            }
        }
    }
}
