using System.Runtime.InteropServices;

namespace TestSupport;

/// <summary>Asks an X window to close, as a window manager's close button does (a WM_DELETE_WINDOW message).</summary>
public static class WindowCloseRequest
{
    private const int ClientMessage = 33;

    public static void Send(string windowId)
    {
        var window = ulong.Parse(windowId, System.Globalization.CultureInfo.InvariantCulture);
        var display = XOpenDisplay(null);
        if (display == IntPtr.Zero)
        {
            throw new InvalidOperationException("the X display cannot be opened");
        }

        try
        {
            var message = new XClientMessageEvent
            {
                Type = ClientMessage,
                Window = window,
                MessageType = XInternAtom(display, "WM_PROTOCOLS", false),
                Format = 32,
            };
            message.Data[0] = (long)XInternAtom(display, "WM_DELETE_WINDOW", false);

            // No event mask: the message goes to the client that created the window.
            if (XSendEvent(display, window, false, 0, ref message) == 0)
            {
                throw new InvalidOperationException("the close request could not be sent");
            }

            _ = XFlush(display);
        }
        finally
        {
            _ = XCloseDisplay(display);
        }
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string? name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern ulong XInternAtom(IntPtr display, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);

    [DllImport("libX11.so.6")]
    private static extern int XSendEvent(IntPtr display, ulong window, [MarshalAs(UnmanagedType.Bool)] bool propagate, long eventMask, ref XClientMessageEvent message);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(IntPtr display);

    /// <summary>The client message layout of an X event (the union is 24 longs long).</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct XClientMessageEvent
    {
        public int Type;
        public ulong Serial;
        public int SendEvent;
        public IntPtr Display;
        public ulong Window;
        public ulong MessageType;
        public int Format;
        public MessageData Data;
        private Padding _padding;
    }

    [System.Runtime.CompilerServices.InlineArray(5)]
    private struct MessageData
    {
        private long _element;
    }

    [System.Runtime.CompilerServices.InlineArray(12)]
    private struct Padding
    {
        private long _element;
    }
}
