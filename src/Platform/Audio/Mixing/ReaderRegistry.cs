using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Core;

namespace Platform.Audio.Mixing;

/// <summary>
/// The callback that the mixer calls for every channel's buffer. The buffer carries a number, not a pointer:
/// a reader that has gone (its channel released while the mixer still runs) is simply not found, and the
/// mixer gets silence and ends the source.
/// </summary>
[Engine.Core.ProcessWide("the native mixer keeps reader numbers until its sources end, whichever system made them")]
internal static unsafe class ReaderRegistry
{
    private static readonly ConcurrentDictionary<long, PcmReader> Readers = new();
    private static long s_next;

    public static delegate* unmanaged<IntPtr, void*, int, int> Callback => &Fill;

    public static long Add(PcmReader reader)
    {
        var id = Interlocked.Increment(ref s_next);
        Readers[id] = reader;
        return id;
    }

    public static void Remove(long id)
    {
        if (Readers.TryRemove(id, out var reader))
        {
            reader.Close();
        }
    }

    [UnmanagedCallersOnly]
    private static int Fill(IntPtr user, void* data, int bytes)
    {
        try
        {
            if (bytes <= 0 || !Readers.TryGetValue(user.ToInt64(), out var reader))
            {
                return 0;
            }

            return reader.Fill(new Span<byte>(data, bytes));
        }
        catch (Exception)
        {
            // The mixer thread must never see an exception; the channel ends.
            return 0;
        }
    }
}
