using System.Runtime.InteropServices;

namespace Platform.Files;

/// <summary>The kernel's file change notices (Linux) and the few calls around them, as the folder listings use them.</summary>
internal static partial class ChangeNotices
{
    public const uint Created = 0x100;
    public const uint Deleted = 0x200;
    public const uint MovedFrom = 0x40;
    public const uint MovedTo = 0x80;
    public const uint SelfDeleted = 0x400;
    public const uint SelfMoved = 0x800;
    public const uint Unmounted = 0x2000;
    public const uint Overflowed = 0x4000;
    public const uint Ignored = 0x8000;
    public const uint OnlyDirectory = 0x0100_0000;

    /// <summary>The size of a notice before its name.</summary>
    public const int HeaderSize = 16;

    private const int NonBlocking = 0x800;
    private const int CloseOnExec = 0x80000;
    private const int TryAgain = 11;
    private const int Interrupted = 4;
    private const nuint BytesQueued = 0x541B;

    /// <summary>A new notice queue read without blocking; -1 when none can be had.</summary>
    public static int Open() => inotify_init1(NonBlocking | CloseOnExec);

    /// <summary>The watch number of the folder at <paramref name="path"/> (the same for every path to one folder); -1 when it cannot be watched.</summary>
    public static int Watch(int queue, string path, uint events) => inotify_add_watch(queue, path, events);

    public static void Close(int queue) => _ = close(queue);

    /// <summary>
    /// Reads the queued notices into <paramref name="buffer"/>: the bytes read, 0 when none is queued, -1 when the
    /// queue cannot be read.
    /// </summary>
    public static unsafe int Read(int queue, Span<byte> buffer)
    {
        fixed (byte* at = buffer)
        {
            while (true)
            {
                var read = read_fd(queue, at, buffer.Length);
                if (read >= 0)
                {
                    return (int)read;
                }

                var error = Marshal.GetLastPInvokeError();
                if (error != Interrupted)
                {
                    return error == TryAgain ? 0 : -1;
                }
            }
        }
    }

    /// <summary>
    /// How many bytes of notices are queued, asked without reading them (cheaper than a read that finds none); -1
    /// when the queue cannot be asked.
    /// </summary>
    public static unsafe int Queued(int queue)
    {
        int bytes;
        return ioctl(queue, BytesQueued, &bytes) == 0 ? bytes : -1;
    }

    /// <summary>The magic number of the file system that holds <paramref name="path"/>; 0 when it cannot be told.</summary>
    public static unsafe long FileSystemOf(string path)
    {
        // Larger than the structure on every 64-bit Linux; its first field is the type.
        var buffer = stackalloc nint[32];
        return statfs(path, buffer) == 0 ? buffer[0] : 0;
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int inotify_init1(int flags);

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int inotify_add_watch(int fd, string path, uint mask);

    [LibraryImport("libc", EntryPoint = "read", SetLastError = true)]
    private static unsafe partial nint read_fd(int fd, byte* buffer, nint count);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int close(int fd);

    [LibraryImport("libc", SetLastError = true)]
    private static unsafe partial int ioctl(int fd, nuint request, int* value);

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int statfs(string path, nint* buffer);
}
