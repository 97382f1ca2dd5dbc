using System.Runtime.InteropServices;
using Engine.Core;

namespace Platform.Audio.Native;

/// <summary>
/// Holds back the messages that the ALSA library prints to stderr while a device open is only being tried:
/// on a machine without a sound card every try prints a screenful, and the system says so itself, once.
/// </summary>
[Engine.Core.ProcessWide("the one ALSA library the process may load, and its handler entry point")]
internal static unsafe class AlsaMessages
{
    private static readonly object Gate = new();
    private static bool s_looked;
    private static delegate* unmanaged<delegate* unmanaged<IntPtr, int, IntPtr, int, IntPtr, void>, int> s_setHandler;

    /// <summary>Runs <paramref name="attempt"/> with ALSA's messages dropped, then gives them back their default handler.</summary>
    public static T Quiet<T>(Func<T> attempt)
    {
        lock (Gate)
        {
            var set = SetHandler();
            if (set is null)
            {
                return attempt();
            }

            set(&Drop);
            try
            {
                return attempt();
            }
            finally
            {
                set(null);
            }
        }
    }

    private static delegate* unmanaged<delegate* unmanaged<IntPtr, int, IntPtr, int, IntPtr, void>, int> SetHandler()
    {
        if (!s_looked)
        {
            s_looked = true;
            if (NativeLibrary.TryLoad("libasound.so.2", out var library)
                && NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var export))
            {
                s_setHandler = (delegate* unmanaged<delegate* unmanaged<IntPtr, int, IntPtr, int, IntPtr, void>, int>)export;
            }
        }

        return s_setHandler;
    }

    // The handler is variadic in C; the fixed arguments come first and the rest are left unread.
    [UnmanagedCallersOnly]
    private static void Drop(IntPtr file, int line, IntPtr function, int error, IntPtr format)
    {
    }
}
