/*
 * Lists the capture devices and records from one through native OpenAL calls. DeviceNames gives
 * the names, Open turns one into a device handle wrapped in a driver, and after Start the library
 * fills its own buffer while Read polls it and copies out what is waiting. The handle belongs to
 * the driver until Dispose closes it.
 */
using System.Runtime.InteropServices;
using System.Text;

namespace Platform.Audio.Capture;

/// <summary>An OpenAL Soft capture device, recording mono 16-bit PCM at 44.1 kHz.</summary>
public sealed unsafe class OpenAlCaptureDriver : ICaptureDriver
{
    private const int Rate = 44100;
    private const int FormatMono16 = 0x1101;
    private const int CaptureSamples = 0x312;
    private const int CaptureDeviceSpecifier = 0x310;

    private IntPtr _device;

    private OpenAlCaptureDriver(string name, IntPtr device)
    {
        Name = name;
        _device = device;
    }

    public string Name { get; }

    public int NativeRate => Rate;

    public int NativeChannels => 1;

    /// <summary>The capture devices OpenAL lists; none where the library or a device is missing.</summary>
    public static IReadOnlyList<string> DeviceNames()
    {
        try
        {
            Native.OpenAlLibrary.EnsureResolver();
            var list = alcGetString(IntPtr.Zero, CaptureDeviceSpecifier);
            var names = new List<string>();
            // The list is a run of zero-terminated UTF-8 names closed by an empty one: for "Mic"
            // then "Line", the pointer moves 4 bytes, then 5, and stops on the final zero.
            while (list != null && *list != 0)
            {
                var name = Marshal.PtrToStringUTF8((IntPtr)list) ?? string.Empty;
                names.Add(name);
                // The step counts encoded bytes, not characters, as a letter such as é takes two.
                list += Encoding.UTF8.GetByteCount(name) + 1;
            }

            return names;
        }
        catch (DllNotFoundException)
        {
            return [];
        }
    }

    public static OpenAlCaptureDriver? Open(string name)
    {
        // One second of device buffer: the reader polls far more often than that.
        var device = alcCaptureOpenDevice(name, Rate, FormatMono16, Rate);
        return device == IntPtr.Zero ? null : new OpenAlCaptureDriver(name, device);
    }

    public void Start() => alcCaptureStart(_device);

    public void Stop() => alcCaptureStop(_device);

    public int Read(Span<byte> destination)
    {
        if (_device == IntPtr.Zero)
        {
            return 0;
        }

        int available;
        alcGetIntegerv(_device, CaptureSamples, 1, &available);
        // A mono 16-bit frame is 2 bytes: with 1000 frames waiting and room for 512 bytes, 256
        // frames are taken and the rest wait for the next read.
        var frames = Math.Min(available, destination.Length / 2);
        if (frames <= 0)
        {
            return 0;
        }

        // Pinning keeps the garbage collector from moving the buffer while native code writes to
        // it.
        fixed (byte* target = destination)
        {
            alcCaptureSamples(_device, target, frames);
        }

        return frames * 2;
    }

    public void Dispose()
    {
        if (_device != IntPtr.Zero)
        {
            alcCaptureCloseDevice(_device);
            // With the handle zeroed, a second Dispose does nothing and Read returns 0.
            _device = IntPtr.Zero;
        }
    }

    [DllImport(Native.OpenAlLibrary.Name)]
    private static extern byte* alcGetString(IntPtr device, int parameter);

    [DllImport(Native.OpenAlLibrary.Name)]
    private static extern IntPtr alcCaptureOpenDevice([MarshalAs(UnmanagedType.LPUTF8Str)] string name, int rate, int format, int bufferSize);

    [DllImport(Native.OpenAlLibrary.Name)]
    private static extern byte alcCaptureCloseDevice(IntPtr device);

    [DllImport(Native.OpenAlLibrary.Name)]
    private static extern void alcCaptureStart(IntPtr device);

    [DllImport(Native.OpenAlLibrary.Name)]
    private static extern void alcCaptureStop(IntPtr device);

    [DllImport(Native.OpenAlLibrary.Name)]
    private static extern void alcCaptureSamples(IntPtr device, byte* buffer, int samples);

    [DllImport(Native.OpenAlLibrary.Name)]
    private static extern void alcGetIntegerv(IntPtr device, int parameter, int size, int* values);
}
