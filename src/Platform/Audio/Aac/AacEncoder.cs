using static Platform.Audio.Aac.FFmpegCodec;

namespace Platform.Audio.Aac;

/// <summary>One FFmpeg AAC-LC encoder: frames of interleaved signed 16-bit PCM in, ADTS frames out.</summary>
public sealed unsafe class AacEncoder : IDisposable
{
    private readonly int _channels;
    private readonly int _rateIndex;
    private readonly int _frameSamples;
    private IntPtr _context;
    private IntPtr _packet;
    private IntPtr _frame;

    private AacEncoder(IntPtr context, int channels, int rateIndex, int frameSamples)
    {
        _context = context;
        _channels = channels;
        _rateIndex = rateIndex;
        _frameSamples = frameSamples;
        _packet = av_packet_alloc();
        _frame = av_frame_alloc();
        Write32(_frame, FrameSamples, frameSamples);
        Write32(_frame, FrameFormat, SampleFormatFloatPlanar);
        Write32(_frame, FrameSampleRate, Read32(context, ContextSampleRate));
        av_channel_layout_default(Field(_frame, FrameChannelLayout), channels);
        if (av_frame_get_buffer(_frame, 0) < 0)
        {
            Dispose();
            throw new InvalidOperationException("no AAC encoder frame buffer");
        }
    }

    /// <summary>PCM values (all channels together) of one input frame.</summary>
    public int SamplesPerFrame => _frameSamples * _channels;

    /// <summary>The most bytes one output frame takes.</summary>
    public static int MaxOutputBytes => AdtsHeader.MaxFrameLength;

    /// <summary>
    /// An encoder for mono or stereo PCM at a rate ADTS can name; <paramref name="quality"/> is the bit rate in
    /// kbit/s per channel. Null when those are out of range or FFmpeg opens no encoder.
    /// </summary>
    public static AacEncoder? Start(int sampleRate, int channels, int quality)
    {
        var rateIndex = AdtsHeader.RateIndex(sampleRate);
        if (rateIndex < 0 || channels is < 1 or > 2 || quality is < 8 or > 320)
        {
            return null;
        }

        var codec = avcodec_find_encoder(CodecIdAac);
        if (codec == IntPtr.Zero)
        {
            return null;
        }

        var context = avcodec_alloc_context3(codec);
        if (context == IntPtr.Zero)
        {
            return null;
        }

        Write64(context, ContextBitRate, quality * 1000L * channels);
        Write32(context, ContextSampleRate, sampleRate);
        Write32(context, ContextSampleFormat, SampleFormatFloatPlanar);
        av_channel_layout_default(Field(context, ContextChannelLayout), channels);
        if (avcodec_open2(context, codec, IntPtr.Zero) < 0 || Read32(context, ContextFrameSize) < 1)
        {
            avcodec_free_context(&context);
            return null;
        }

        return new AacEncoder(context, channels, rateIndex, Read32(context, ContextFrameSize));
    }

    /// <summary>
    /// Encodes one frame of PCM (a shorter one is padded with silence); 0 on success, with <paramref name="outSize"/>
    /// the bytes of the ADTS frame written, or 0 while the encoder holds its first frames back.
    /// </summary>
    public int EncodeOneFrame(ReadOnlySpan<byte> pcm, Span<byte> output, out int outSize)
    {
        outSize = 0;
        ObjectDisposedException.ThrowIf(_context == IntPtr.Zero, this);
        if (pcm.Length > SamplesPerFrame * 2)
        {
            return -1;
        }

        var written = av_frame_make_writable(_frame);
        if (written < 0)
        {
            return written;
        }

        Deinterleave(System.Runtime.InteropServices.MemoryMarshal.Cast<byte, short>(pcm));
        var sent = avcodec_send_frame(_context, _frame);
        if (sent == ErrorAgain)
        {
            var drained = Receive(output, out outSize);
            return drained < 0 ? drained : avcodec_send_frame(_context, _frame);
        }

        return sent < 0 ? sent : Receive(output, out outSize);
    }

    private void Deinterleave(ReadOnlySpan<short> pcm)
    {
        var planes = Planes(_frame);
        var given = pcm.Length / _channels;
        for (var c = 0; c < _channels; c++)
        {
            var plane = new Span<float>(planes[c], _frameSamples);
            for (var i = 0; i < given; i++)
            {
                plane[i] = pcm[(i * _channels) + c] / 32768f;
            }

            plane[given..].Clear();
        }
    }

    private int Receive(Span<byte> output, out int outSize)
    {
        outSize = 0;
        var received = avcodec_receive_packet(_context, _packet);
        if (received == ErrorAgain)
        {
            return 0;
        }

        if (received < 0)
        {
            return received;
        }

        try
        {
            var size = Read32(_packet, PacketSize);
            var length = size + AdtsHeader.Size;
            if (length > AdtsHeader.MaxFrameLength || length > output.Length)
            {
                return -1;
            }

            AdtsHeader.Write(output, _rateIndex, _channels, length);
            new ReadOnlySpan<byte>(*(byte**)((byte*)_packet + PacketData), size).CopyTo(output[AdtsHeader.Size..]);
            outSize = length;
            return 0;
        }
        finally
        {
            av_packet_unref(_packet);
        }
    }

    public void Dispose() => FreeCodec(ref _context, ref _packet, ref _frame);
}
