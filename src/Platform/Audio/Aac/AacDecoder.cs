using static Platform.Audio.Aac.FFmpegCodec;

namespace Platform.Audio.Aac;

/// <summary>One FFmpeg AAC decoder: ADTS frames in, interleaved signed 16-bit PCM out.</summary>
public sealed unsafe class AacDecoder : IDisposable
{
    private IntPtr _context;
    private IntPtr _packet;
    private IntPtr _frame;

    private AacDecoder(IntPtr context)
    {
        _context = context;
        _packet = av_packet_alloc();
        _frame = av_frame_alloc();
    }

    /// <summary>
    /// A decoder for the stream that <paramref name="firstFrame"/> begins, with the rate and channel count its header
    /// gives; null when the bytes are no mono or stereo ADTS frame or no decoder opens.
    /// </summary>
    public static AacDecoder? Start(ReadOnlySpan<byte> firstFrame, out int sampleRate, out int channels)
    {
        sampleRate = 0;
        channels = 0;
        if (!AdtsFrames.IsFrame(firstFrame))
        {
            return null;
        }

        var rate = AdtsHeader.RateOf(AdtsHeader.RateIndexOf(firstFrame));
        var configuration = AdtsHeader.ChannelConfiguration(firstFrame);
        if (rate == 0 || configuration is < 1 or > 2)
        {
            return null;
        }

        var codec = avcodec_find_decoder(CodecIdAac);
        if (codec == IntPtr.Zero)
        {
            return null;
        }

        var context = avcodec_alloc_context3(codec);
        if (context == IntPtr.Zero)
        {
            return null;
        }

        if (avcodec_open2(context, codec, IntPtr.Zero) < 0)
        {
            avcodec_free_context(&context);
            return null;
        }

        sampleRate = rate;
        channels = configuration;
        return new AacDecoder(context);
    }

    /// <summary>
    /// Decodes one frame into <paramref name="output"/>; 0 on success with <paramref name="outSize"/> the PCM bytes
    /// written. A frame that is not mono or stereo, or whose PCM would not fit, is refused with a size of 0.
    /// </summary>
    public int DecodeOneFrame(ReadOnlySpan<byte> frame, Span<byte> output, out int outSize)
    {
        outSize = 0;
        ObjectDisposedException.ThrowIf(_context == IntPtr.Zero, this);
        if (frame.IsEmpty)
        {
            return -1;
        }

        int sent;
        fixed (byte* data = frame)
        {
            *(byte**)((byte*)_packet + PacketData) = data;
            Write32(_packet, PacketSize, frame.Length);
            sent = avcodec_send_packet(_context, _packet);
            *(byte**)((byte*)_packet + PacketData) = null;
            Write32(_packet, PacketSize, 0);
        }

        if (sent < 0)
        {
            return sent;
        }

        var received = avcodec_receive_frame(_context, _frame);
        if (received < 0)
        {
            return received;
        }

        try
        {
            return Interleave(output, out outSize);
        }
        finally
        {
            av_frame_unref(_frame);
        }
    }

    private int Interleave(Span<byte> output, out int outSize)
    {
        outSize = 0;
        var channels = Read32(Field(_frame, FrameChannelLayout), LayoutChannels);
        var samples = Read32(_frame, FrameSamples);
        var format = Read32(_frame, FrameFormat);
        if (channels is < 1 or > 2 || samples < 1 || format != SampleFormatFloatPlanar || (long)samples * channels * 2 > output.Length)
        {
            return -1;
        }

        var planes = Planes(_frame);
        var pcm = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, short>(output);
        for (var c = 0; c < channels; c++)
        {
            var plane = new ReadOnlySpan<float>(planes[c], samples);
            for (var i = 0; i < samples; i++)
            {
                pcm[(i * channels) + c] = Codecs.PcmConvert.FromFloat(plane[i]);
            }
        }

        outSize = samples * channels * 2;
        return 0;
    }

    public void Dispose() => FreeCodec(ref _context, ref _packet, ref _frame);
}
