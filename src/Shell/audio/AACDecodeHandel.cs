using Platform.Audio.Aac;

/// <summary>One AAC decoder for a stream of ADTS frames, started from the stream's first frame.</summary>
public sealed class AACDecodeHandel
{
    public const string ConverterDLL = "aac_converter";

    private const int OutputBytes = 4096;

    private AacDecoder? _decoder;
    private int _sampleRate;
    private int _channel;
    private bool _decodeing;
    private readonly byte[] _outputHandle = new byte[OutputBytes];
    private readonly byte[] _outputBuffer = new byte[OutputBytes];

    public int SampleRate => _sampleRate;

    public int Channel => _channel;

    public bool IsWorking => _decodeing;

    /// <summary>Frames handed to the decoder library, counted for the start's extra decode.</summary>
    internal int FramesDecoded { get; private set; }

    /// <summary>Starts a decoder from the stream's first frame and primes it with that frame.</summary>
    public void Start(byte[] buffer, int size)
    {
        var frame = Frame(buffer, size);
        _decoder = AacDecoder.Start(frame, out _sampleRate, out _channel);
        if (_decoder is null)
        {
            return;
        }

        Decode(frame, out _);
        _decodeing = true;
    }

    /// <summary>
    /// Decodes one frame; null without a decoder. <paramref name="outsize"/> is the PCM bytes in the returned array,
    /// below 1 for a failed frame. The array is overwritten by the next call.
    /// </summary>
    public byte[]? DecodeFrameBuffer(byte[] buffer, int size, ref int outsize)
    {
        outsize = 0;
        if (!_decodeing)
        {
            Start(buffer, size);
        }

        if (_decoder is null)
        {
            return null;
        }

        if (Decode(Frame(buffer, size), out outsize) == 0 && outsize > 0)
        {
            Array.Copy(_outputHandle, _outputBuffer, outsize);
        }

        return _outputBuffer;
    }

    public void Stop()
    {
        _decodeing = false;
        if (_decoder is not null)
        {
            _decoder.Dispose();
            _decoder = null;
        }
    }

    /// <summary>True when the buffer starts with a whole ADTS frame of <paramref name="size"/> bytes or fewer.</summary>
    public static bool CheckIsADTSFrame(byte[]? buffer, int size) =>
        size >= 7 && buffer is not null && size <= buffer.Length && AdtsFrames.IsFrame(buffer.AsSpan(0, size));

    /// <summary>Reads the next ADTS frame of the stream into the buffer (at least 8191 bytes); its length, or 0.</summary>
    public static int GetOneADTSFrame(Stream? stream, byte[] buffer) => AdtsFrames.ReadFrame(stream, buffer);

    private int Decode(ReadOnlySpan<byte> frame, out int outsize)
    {
        FramesDecoded++;
        return _decoder!.DecodeOneFrame(frame, _outputHandle, out outsize);
    }

    // A size beyond the array is cut to it, so a lying count never reads past the caller's bytes.
    private static ReadOnlySpan<byte> Frame(byte[]? buffer, int size) =>
        buffer is null || size <= 0 ? ReadOnlySpan<byte>.Empty : buffer.AsSpan(0, Math.Min(size, buffer.Length));
}
