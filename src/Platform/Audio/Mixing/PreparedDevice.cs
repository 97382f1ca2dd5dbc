using Engine.Core;
using Platform.Audio.Native;

namespace Platform.Audio.Mixing;

/// <summary>
/// The default output device opened ahead, on another thread, while the program starts: the first system that
/// opens a device takes it (or the failure to open one) instead of opening it again. Opened at most once a
/// process; a system that comes first finds nothing prepared, and the preparation then opens nothing.
/// </summary>
internal static class PreparedDevice
{
    private static readonly object Gate = new();

    [ProcessWide("the one device opened ahead at the program's start, taken once or closed")]
    private static State s_state;

    [ProcessWide("the one device opened ahead at the program's start, taken once or closed")]
    private static IntPtr s_device;

    private enum State
    {
        None,
        Opened,
        Done,
    }

    /// <summary>Opens the default device now, unless it was opened or asked for already.</summary>
    public static unsafe void Open()
    {
        lock (Gate)
        {
            if (s_state != State.None)
            {
                return;
            }

            s_device = AlsaMessages.Quiet(() => Alc.OpenDevice(null));
            s_state = State.Opened;
        }
    }

    /// <summary>
    /// The device opened ahead, now the caller's (zero when opening it failed), once; false when none was
    /// opened ahead. A preparation still opening it is waited for.
    /// </summary>
    public static bool TryTake(out IntPtr device)
    {
        lock (Gate)
        {
            var opened = s_state == State.Opened;
            device = opened ? s_device : IntPtr.Zero;
            s_device = IntPtr.Zero;
            s_state = State.Done;
            return opened;
        }
    }

    /// <summary>Closes a device opened ahead that no system took.</summary>
    public static void Release()
    {
        if (TryTake(out var device) && device != IntPtr.Zero)
        {
            Alc.CloseDevice(device);
        }
    }
}
