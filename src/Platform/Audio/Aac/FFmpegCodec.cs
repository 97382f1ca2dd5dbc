using System.Runtime.InteropServices;

namespace Platform.Audio.Aac;

/// <summary>
/// The few libavcodec/libavutil calls the AAC coder needs, bound to Debian's FFmpeg 5.1 (libavcodec59,
/// libavutil57). Struct fields are reached by their offsets in that version's headers.
/// </summary>
internal static unsafe class FFmpegCodec
{
    private const string AvCodec = "libavcodec.so.59";
    private const string AvUtil = "libavutil.so.57";

    public const int CodecIdAac = 0x15002;
    public const int SampleFormatS16 = 1;
    public const int SampleFormatFloat = 3;
    public const int SampleFormatFloatPlanar = 8;
    public const int ErrorAgain = -11;

    // AVCodecContext (FFmpeg 5.1).
    public const int ContextBitRate = 56;
    public const int ContextSampleRate = 352;
    public const int ContextSampleFormat = 360;
    public const int ContextFrameSize = 364;
    public const int ContextChannelLayout = 920;

    // AVFrame (FFmpeg 5.1).
    public const int FrameExtendedData = 96;
    public const int FrameSamples = 112;
    public const int FrameFormat = 116;
    public const int FrameSampleRate = 208;
    public const int FrameChannelLayout = 448;

    // AVPacket (FFmpeg 5.1).
    public const int PacketData = 24;
    public const int PacketSize = 32;

    // AVChannelLayout: order, then the channel count.
    public const int LayoutChannels = 4;

    private const int LogPanicOnly = 0;

    // Hostile frames from the network are refused by their results; the library's own lines would only flood
    // stderr. Its panic lines stay: they are what it prints before it aborts the process.
    static FFmpegCodec() => av_log_set_level(LogPanicOnly);

    /// <summary>Whether FFmpeg's codec library can be loaded on this machine.</summary>
    public static bool IsInstalled => CodecLibraryLoads.Value;

    // Loaded once and kept: other threads may be running the library's code, which an unload would unmap.
    [Engine.Core.ProcessWide("whether one native library loads; it stays loaded for the process")]
    private static readonly Lazy<bool> CodecLibraryLoads = new(() => NativeLibrary.TryLoad(AvCodec, out _));

    public static int Read32(IntPtr structure, int offset) => *(int*)((byte*)structure + offset);

    public static void Write32(IntPtr structure, int offset, int value) => *(int*)((byte*)structure + offset) = value;

    public static void Write64(IntPtr structure, int offset, long value) => *(long*)((byte*)structure + offset) = value;

    public static byte** Planes(IntPtr frame) => *(byte***)((byte*)frame + FrameExtendedData);

    public static IntPtr Field(IntPtr structure, int offset) => (IntPtr)((byte*)structure + offset);

    /// <summary>Frees a codec context with its packet and frame, once: the fields are cleared first.</summary>
    public static void FreeCodec(ref IntPtr context, ref IntPtr packet, ref IntPtr frame)
    {
        var (c, p, f) = (context, packet, frame);
        context = packet = frame = IntPtr.Zero;
        if (c != IntPtr.Zero)
        {
            avcodec_free_context(&c);
        }

        if (p != IntPtr.Zero)
        {
            av_packet_free(&p);
        }

        if (f != IntPtr.Zero)
        {
            av_frame_free(&f);
        }
    }

    [DllImport(AvCodec)]
    public static extern IntPtr avcodec_find_decoder(int id);

    [DllImport(AvCodec)]
    public static extern IntPtr avcodec_find_encoder(int id);

    [DllImport(AvCodec)]
    public static extern IntPtr avcodec_alloc_context3(IntPtr codec);

    [DllImport(AvCodec)]
    public static extern int avcodec_open2(IntPtr context, IntPtr codec, IntPtr options);

    [DllImport(AvCodec)]
    public static extern void avcodec_free_context(IntPtr* context);

    [DllImport(AvCodec)]
    public static extern int avcodec_send_packet(IntPtr context, IntPtr packet);

    [DllImport(AvCodec)]
    public static extern int avcodec_receive_frame(IntPtr context, IntPtr frame);

    [DllImport(AvCodec)]
    public static extern int avcodec_send_frame(IntPtr context, IntPtr frame);

    [DllImport(AvCodec)]
    public static extern int avcodec_receive_packet(IntPtr context, IntPtr packet);

    [DllImport(AvCodec)]
    public static extern IntPtr av_packet_alloc();

    [DllImport(AvCodec)]
    public static extern void av_packet_free(IntPtr* packet);

    [DllImport(AvCodec)]
    public static extern void av_packet_unref(IntPtr packet);

    [DllImport(AvUtil)]
    public static extern IntPtr av_frame_alloc();

    [DllImport(AvUtil)]
    public static extern void av_frame_free(IntPtr* frame);

    [DllImport(AvUtil)]
    public static extern void av_frame_unref(IntPtr frame);

    [DllImport(AvUtil)]
    public static extern int av_frame_get_buffer(IntPtr frame, int align);

    [DllImport(AvUtil)]
    public static extern int av_frame_make_writable(IntPtr frame);

    [DllImport(AvUtil)]
    private static extern void av_log_set_level(int level);

    [DllImport(AvUtil)]
    public static extern void av_channel_layout_default(IntPtr layout, int channels);
}
