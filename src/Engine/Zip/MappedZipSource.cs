using System.IO.MemoryMappedFiles;

namespace Engine.Zip;

/// <summary>
/// An archive file mapped read-only into memory, or a range of one: reads are copies out of the mapping, and a
/// slice is a view of the same pages, not a copy. The mapping stays until this source and every slice taken from
/// it are disposed. Every read is bounded by the length the file had when it was mapped; the file must not be
/// shortened in place while mapped (a replacement by rename keeps the old file's pages).
/// </summary>
internal sealed unsafe class MappedZipSource : ZipSource
{
    private readonly SharedMapping _shared;
    private readonly long _start;
    private int _disposed;

    private MappedZipSource(SharedMapping shared, long start, long length)
    {
        _shared = shared;
        _start = start;
        Length = length;
    }

    /// <summary>
    /// The file mapped, or read with positional reads (<see cref="FileZipSource"/>) where a mapping does not fit:
    /// an empty file, which cannot be mapped, and Windows, where a mapped file cannot be replaced by the self-update.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA2000", Justification = "The mapping owns the handle; a failure disposes it.")]
    public static ZipSource OpenFile(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            return new FileZipSource(path);
        }

        var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
        MemoryMappedFile? file = null;
        MemoryMappedViewAccessor? view = null;
        try
        {
            var length = RandomAccess.GetLength(handle);
            if (length == 0)
            {
                handle.Dispose();
                return new FileZipSource(path);
            }

            file = MemoryMappedFile.CreateFromFile(handle, null, 0, MemoryMappedFileAccess.Read, HandleInheritability.None, leaveOpen: false);
            view = file.CreateViewAccessor(0, length, MemoryMappedFileAccess.Read);
            return new MappedZipSource(new SharedMapping(file, view, length), 0, length);
        }
        catch
        {
            view?.Dispose();
            if (file is null)
            {
                handle.Dispose();
            }
            else
            {
                file.Dispose();
            }

            throw;
        }
    }

    public override long Length { get; }

    public override bool IsInMemory => true;

    public override int ReadAt(long offset, Span<byte> buffer)
    {
        var left = Length - offset;
        if (offset < 0 || left <= 0)
        {
            return 0;
        }

        var n = (int)Math.Min(buffer.Length, left);
        Enter();
        try
        {
            new ReadOnlySpan<byte>(_shared.Pointer + _start + offset, n).CopyTo(buffer);
        }
        finally
        {
            _shared.Release();
        }

        return n;
    }

    public override ZipSource Slice(long start, long length)
    {
        CheckSlice(start, length);
        Enter();
        return new MappedZipSource(_shared, _start + start, length);
    }

    public override void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 0)
        {
            _shared.Release();
        }
    }

    /// <summary>A use of the mapping for one read or a new slice, so that a dispose meanwhile cannot unmap it under the read.</summary>
    private void Enter()
    {
        ObjectDisposedException.ThrowIf(Volatile.Read(ref _disposed) != 0 || !_shared.TryAddRef(), this);
    }

    /// <summary>The mapped view and how many sources (and reads in progress) use it; unmapped when the last lets go.</summary>
    private sealed class SharedMapping
    {
        private readonly MemoryMappedFile _file;
        private readonly MemoryMappedViewAccessor _view;
        private int _users = 1;

        public SharedMapping(MemoryMappedFile file, MemoryMappedViewAccessor view, long length)
        {
            _file = file;
            _view = view;
            byte* pointer = null;
            view.SafeMemoryMappedViewHandle.AcquirePointer(ref pointer);
            if (view.SafeMemoryMappedViewHandle.ByteLength < (ulong)(view.PointerOffset + length))
            {
                view.SafeMemoryMappedViewHandle.ReleasePointer();
                throw new IOException("the file's mapping is shorter than the file");
            }

            Pointer = pointer + view.PointerOffset;
        }

        public byte* Pointer { get; }

        /// <summary>Counts one more user unless the mapping is already gone.</summary>
        public bool TryAddRef()
        {
            var users = Volatile.Read(ref _users);
            while (users > 0)
            {
                var seen = Interlocked.CompareExchange(ref _users, users + 1, users);
                if (seen == users)
                {
                    return true;
                }

                users = seen;
            }

            return false;
        }

        public void Release()
        {
            if (Interlocked.Decrement(ref _users) == 0)
            {
                _view.SafeMemoryMappedViewHandle.ReleasePointer();
                _view.Dispose();
                _file.Dispose();
            }
        }
    }
}
