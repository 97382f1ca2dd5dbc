/*
 * Declares raw imports that are bound on first call under the name OpenAlLibrary resolves, so
 * EnsureResolver has to run before any of them. Nothing is marshalled: strings are zero-terminated
 * bytes, handles are plain pointers, and a failed call shows in its return value or in GetError,
 * not as an exception.
 */
using System.Runtime.InteropServices;

namespace Platform.Audio.Native;

/// <summary>The ALC device and context calls and the constants of the loopback, pause and output extensions.</summary>
internal static unsafe class Alc
{
    public const int False = 0;
    public const int True = 1;
    public const int Frequency = 0x1007;
    public const int MonoSources = 0x1010;
    public const int StereoSources = 0x1011;
    public const int MaxAuxiliarySends = 0x20003;
    /// <summary>
    /// FormatChannelsSoft takes MonoSoft or StereoSoft as its value, and FormatTypeSoft takes
    /// FloatSoft.
    /// </summary>
    public const int FormatChannelsSoft = 0x1990;
    public const int FormatTypeSoft = 0x1991;
    public const int MonoSoft = 0x1500;
    public const int StereoSoft = 0x1501;
    public const int FloatSoft = 0x1406;
    public const int HrtfSoft = 0x1992;
    public const int OutputLimiterSoft = 0x199A;
    public const int Connected = 0x313;

    [DllImport(OpenAlLibrary.Name, EntryPoint = "alcOpenDevice")]
    public static extern IntPtr OpenDevice(byte* name);

    /// <summary>
    /// Returns 0 and leaves the device open while it still has contexts or buffers.
    /// </summary>
    [DllImport(OpenAlLibrary.Name, EntryPoint = "alcCloseDevice")]
    public static extern byte CloseDevice(IntPtr device);

    /// <summary>
    /// Attributes are key and value pairs ended by a zero, such as Frequency, 48000, 0.
    /// </summary>
    [DllImport(OpenAlLibrary.Name, EntryPoint = "alcCreateContext")]
    public static extern IntPtr CreateContext(IntPtr device, int* attributes);

    [DllImport(OpenAlLibrary.Name, EntryPoint = "alcDestroyContext")]
    public static extern void DestroyContext(IntPtr context);

    [DllImport(OpenAlLibrary.Name, EntryPoint = "alcMakeContextCurrent")]
    public static extern byte MakeContextCurrent(IntPtr context);

    [DllImport(OpenAlLibrary.Name, EntryPoint = "alcGetProcAddress")]
    public static extern IntPtr GetProcAddress(IntPtr device, byte* name);

    [DllImport(OpenAlLibrary.Name, EntryPoint = "alcIsExtensionPresent")]
    public static extern byte IsExtensionPresent(IntPtr device, byte* name);

    /// <summary>
    /// The size counts ints, not bytes.
    /// </summary>
    [DllImport(OpenAlLibrary.Name, EntryPoint = "alcGetIntegerv")]
    public static extern void GetIntegerv(IntPtr device, int param, int size, int* values);

    [DllImport(OpenAlLibrary.Name, EntryPoint = "alcGetError")]
    public static extern int GetError(IntPtr device);
}
