using System.Runtime.InteropServices;
using Engine;
using Engine.Core;

namespace Platform.Native.Photos;

/// <summary>
/// One still from a video4linux2 camera through FFmpeg's device input, asked for in MJPEG so that a frame is
/// already a JPEG file. Needs Debian's libavdevice59 (FFmpeg 5.1); without it, or without a camera that
/// serves MJPEG, no photo is taken.
/// </summary>
internal static class V4l2Capture
{
    private const string AvFormat = "libavformat.so.59";
    private const string AvDevice = "libavdevice.so.59";
    private const string AvCodec = "libavcodec.so.59";
    private const string AvUtil = "libavutil.so.57";

    // Frames read before the one kept: a camera's first frames are often dark while it adjusts.
    private const int WarmUpFrames = 5;
    private const int MaxReads = 60;

    // FFmpeg 5.1's AVPacket: buf, pts, dts, then data and size.
    private const int PacketDataOffset = 24;
    private const int PacketSizeOffset = 32;

    public static bool TryCaptureJpeg(string device, string target) => TryReadJpegFrame(device, "video4linux2", target, WarmUpFrames);

    /// <summary>Whether FFmpeg's device input can be loaded on this machine.</summary>
    public static bool IsInstalled => DeviceLibraryLoads.Value;

    // Loaded once and kept: unloading it would unload what it pulled in (codecs, sound and X libraries)
    // while other threads may be running their code.
    [ProcessWide("whether one native library loads; it stays loaded for the process")]
    private static readonly Lazy<bool> DeviceLibraryLoads = new(() => NativeLibrary.TryLoad(AvDevice, out _));

    /// <summary>
    /// Writes the first whole JPEG frame after <paramref name="skip"/> frames of the FFmpeg input
    /// <paramref name="formatName"/> at <paramref name="url"/>, asked for in MJPEG; false when there is none.
    /// </summary>
    internal static bool TryReadJpegFrame(string url, string formatName, string target, int skip)
    {
        try
        {
            return Capture(url, formatName, target, skip);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            EngineLog.Warning($"camera {url} not read: FFmpeg's device input is not installed ({e.Message})");
            return false;
        }
    }

    private static bool Capture(string device, string formatName, string target, int skip)
    {
        avdevice_register_all();
        var format = av_find_input_format(formatName);
        if (format == IntPtr.Zero)
        {
            EngineLog.Warning($"camera not read: FFmpeg has no {formatName} input");
            return false;
        }

        IntPtr options = IntPtr.Zero;
        // Only a hint: without it the device's own format is opened.
        _ = av_dict_set(ref options, "input_format", "mjpeg", 0);
        IntPtr context = IntPtr.Zero;
        var opened = avformat_open_input(ref context, device, format, ref options);
        av_dict_free(ref options);
        if (opened < 0)
        {
            EngineLog.Warning($"camera {device} not opened for MJPEG (FFmpeg error {opened})");
            return false;
        }

        var packet = av_packet_alloc();
        try
        {
            var kept = 0;
            for (var read = 0; read < MaxReads; read++)
            {
                if (av_read_frame(context, packet) < 0)
                {
                    break;
                }

                try
                {
                    if (++kept <= skip)
                    {
                        continue;
                    }

                    var data = Marshal.ReadIntPtr(packet, PacketDataOffset);
                    var size = Marshal.ReadInt32(packet, PacketSizeOffset);
                    if (size <= 0 || data == IntPtr.Zero)
                    {
                        continue;
                    }

                    var frame = new byte[size];
                    Marshal.Copy(data, frame, 0, size);
                    if (Engine.Rendering.Texture2D.Decode(frame) is not null)
                    {
                        File.WriteAllBytes(target, frame);
                        return true;
                    }
                }
                finally
                {
                    av_packet_unref(packet);
                }
            }

            EngineLog.Warning($"camera {device} gave no whole JPEG frame");
            return false;
        }
        finally
        {
            av_packet_free(ref packet);
            avformat_close_input(ref context);
        }
    }

    [DllImport(AvDevice)]
    private static extern void avdevice_register_all();

    [DllImport(AvFormat, CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern IntPtr av_find_input_format([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [DllImport(AvFormat)]
    private static extern int avformat_open_input(ref IntPtr context, [MarshalAs(UnmanagedType.LPUTF8Str)] string url, IntPtr format, ref IntPtr options);

    [DllImport(AvFormat)]
    private static extern int av_read_frame(IntPtr context, IntPtr packet);

    [DllImport(AvFormat)]
    private static extern void avformat_close_input(ref IntPtr context);

    [DllImport(AvCodec)]
    private static extern IntPtr av_packet_alloc();

    [DllImport(AvCodec)]
    private static extern void av_packet_unref(IntPtr packet);

    [DllImport(AvCodec)]
    private static extern void av_packet_free(ref IntPtr packet);

    [DllImport(AvUtil)]
    private static extern int av_dict_set(ref IntPtr options, [MarshalAs(UnmanagedType.LPUTF8Str)] string key, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int flags);

    [DllImport(AvUtil)]
    private static extern void av_dict_free(ref IntPtr options);
}
