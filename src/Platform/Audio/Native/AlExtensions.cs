/*
 * Fills a process-wide table of unmanaged function pointers that audio code calls directly. The
 * pointers start null and calling a null one brings the process down, so Load must have returned
 * true before any of them is used. Load first makes sure the library is there, then asks it for
 * each entry point by name through the two helpers at the end, and reports success only when none
 * came back null.
 */
using System.Text;
using Engine.Core;

namespace Platform.Audio.Native;

/// <summary>
/// The extension entry points, taken through alGetProcAddress and alcGetProcAddress: the loopback render, the
/// device pause, the callback buffers and the EFX objects. Their exported symbols are not relied on.
/// </summary>
[Engine.Core.ProcessWide("entry points of the one OpenAL library the process loads")]
internal static unsafe class AlExtensions
{
    /// <summary>
    /// Held for the whole of Load, so a second caller waits until the table is filled and checked.
    /// OpenAlLibrary takes its own lock inside this one.
    /// </summary>
    private static readonly object Gate = new();
    /// <summary>
    /// Set only after a complete lookup; after a failure it stays false, so the next Load tries
    /// again.
    /// </summary>
    private static bool s_loaded;

    public static delegate* unmanaged<byte*, IntPtr> LoopbackOpenDevice;
    public static delegate* unmanaged<IntPtr, int, int, int, byte> IsRenderFormatSupported;
    /// <summary>
    /// The int counts sample frames, not bytes: 512 frames of stereo float need 512 * 2 * 4 = 4096
    /// bytes at the pointer.
    /// </summary>
    public static delegate* unmanaged<IntPtr, void*, int, void> RenderSamples;
    public static delegate* unmanaged<IntPtr, void> DevicePause;
    public static delegate* unmanaged<IntPtr, void> DeviceResume;

    /// <summary>
    /// The library calls the inner pointer itself while mixing, so its target must be an unmanaged
    /// entry point that stays valid as long as the buffer uses it; it returns the bytes it wrote.
    /// </summary>
    public static delegate* unmanaged<uint, int, int, delegate* unmanaged<IntPtr, void*, int, int>, IntPtr, void> BufferCallback;

    public static delegate* unmanaged<int, uint*, void> GenEffects;
    public static delegate* unmanaged<int, uint*, void> DeleteEffects;
    public static delegate* unmanaged<uint, int, int, void> Effecti;
    public static delegate* unmanaged<uint, int, float, void> Effectf;
    public static delegate* unmanaged<int, uint*, void> GenFilters;
    public static delegate* unmanaged<int, uint*, void> DeleteFilters;
    public static delegate* unmanaged<uint, int, int, void> Filteri;
    public static delegate* unmanaged<uint, int, float, void> Filterf;
    public static delegate* unmanaged<int, uint*, void> GenSlots;
    public static delegate* unmanaged<int, uint*, void> DeleteSlots;
    public static delegate* unmanaged<uint, int, int, void> Sloti;
    public static delegate* unmanaged<uint, int, float, void> Slotf;

    /// <summary>Takes every entry point once; false when the library or one of them is missing.</summary>
    public static bool Load()
    {
        lock (Gate)
        {
            if (s_loaded)
            {
                return true;
            }

            // Must come before the first import call, or the runtime would look for the library by
            // its own search.
            OpenAlLibrary.EnsureResolver();
            // Stops before the helpers below make an import call that could throw for want of a
            // library.
            if (OpenAlLibrary.Handle == IntPtr.Zero)
            {
                return false;
            }

            // The casts are unchecked: each signature has to match the native function, or the
            // call corrupts its arguments.
            LoopbackOpenDevice = (delegate* unmanaged<byte*, IntPtr>)Alc("alcLoopbackOpenDeviceSOFT");
            IsRenderFormatSupported = (delegate* unmanaged<IntPtr, int, int, int, byte>)Alc("alcIsRenderFormatSupportedSOFT");
            RenderSamples = (delegate* unmanaged<IntPtr, void*, int, void>)Alc("alcRenderSamplesSOFT");
            DevicePause = (delegate* unmanaged<IntPtr, void>)Alc("alcDevicePauseSOFT");
            DeviceResume = (delegate* unmanaged<IntPtr, void>)Alc("alcDeviceResumeSOFT");
            BufferCallback = (delegate* unmanaged<uint, int, int, delegate* unmanaged<IntPtr, void*, int, int>, IntPtr, void>)AlProc("alBufferCallbackSOFT");
            GenEffects = (delegate* unmanaged<int, uint*, void>)AlProc("alGenEffects");
            DeleteEffects = (delegate* unmanaged<int, uint*, void>)AlProc("alDeleteEffects");
            Effecti = (delegate* unmanaged<uint, int, int, void>)AlProc("alEffecti");
            Effectf = (delegate* unmanaged<uint, int, float, void>)AlProc("alEffectf");
            GenFilters = (delegate* unmanaged<int, uint*, void>)AlProc("alGenFilters");
            DeleteFilters = (delegate* unmanaged<int, uint*, void>)AlProc("alDeleteFilters");
            Filteri = (delegate* unmanaged<uint, int, int, void>)AlProc("alFilteri");
            Filterf = (delegate* unmanaged<uint, int, float, void>)AlProc("alFilterf");
            GenSlots = (delegate* unmanaged<int, uint*, void>)AlProc("alGenAuxiliaryEffectSlots");
            DeleteSlots = (delegate* unmanaged<int, uint*, void>)AlProc("alDeleteAuxiliaryEffectSlots");
            Sloti = (delegate* unmanaged<uint, int, int, void>)AlProc("alAuxiliaryEffectSloti");
            Slotf = (delegate* unmanaged<uint, int, float, void>)AlProc("alAuxiliaryEffectSlotf");

            // One null is enough for false, yet the pointers that were found stay set, so callers
            // must go by the result and not by a single field.
            s_loaded = LoopbackOpenDevice != null && IsRenderFormatSupported != null && RenderSamples != null
                && DevicePause != null && DeviceResume != null && BufferCallback != null && GenEffects != null
                && DeleteEffects != null && Effecti != null && Effectf != null && GenFilters != null
                && DeleteFilters != null && Filteri != null && Filterf != null && GenSlots != null
                && DeleteSlots != null && Sloti != null && Slotf != null;
            return s_loaded;
        }
    }

    /// <summary>
    /// GetBytes adds no terminator, so one is appended for C: "alEffecti" becomes 10 bytes.
    /// </summary>
    private static IntPtr Alc(string name)
    {
        var bytes = Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes)
        {
            // The zero device asks for the library's entry point rather than one device's. The
            // Native prefix is needed because plain Alc means this method here.
            return Native.Alc.GetProcAddress(IntPtr.Zero, p);
        }
    }

    private static IntPtr AlProc(string name)
    {
        var bytes = Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes)
        {
            return Al.GetProcAddress(p);
        }
    }
}
