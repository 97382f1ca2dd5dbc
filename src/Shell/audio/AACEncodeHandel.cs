using Platform.Audio.Aac;

/// <summary>One AAC-LC encoder turning frames of interleaved 16-bit PCM into ADTS frames.</summary>
public sealed class AACEncodeHandel
{
    public const string ConverterDLL = "aac_converter";

    private readonly int _sampleRate;
    private readonly int _channel;
    private readonly int _quality;
    private int _samplePerFrame;
    private int _maxOutPutBytes;
    private AacEncoder? _encoder;
    private bool _encodeing;
    private byte[]? _outputHandle;
    private byte[]? _outputBuffer;

    public AACEncodeHandel(int sampleRate, int channel, int quality)
    {
        _sampleRate = sampleRate;
        _channel = channel;
        _quality = quality;
    }

    public int SamplePerFrame => _samplePerFrame;

    public int Channel => _channel;

    public bool IsWorking => _encodeing;

    public void Start()
    {
        _encoder = AacEncoder.Start(_sampleRate, _channel, _quality);
        _samplePerFrame = _encoder?.SamplesPerFrame ?? 0;
        _maxOutPutBytes = AacEncoder.MaxOutputBytes;
        _outputHandle = new byte[2 * _maxOutPutBytes];
        _outputBuffer = new byte[2 * _maxOutPutBytes];
        _encodeing = _encoder is not null;
    }

    /// <summary>
    /// Encodes <paramref name="length"/> bytes of PCM; null without an encoder. <paramref name="outsize"/> is the
    /// bytes of the ADTS frame in the returned array, 0 when none came out. The array is overwritten by the next call.
    /// </summary>
    public byte[]? EncodeFrameBuffer(byte[] buffer, int length, int leftsize, ref int outsize)
    {
        outsize = 0;
        if (!_encodeing)
        {
            Start();
        }

        if (_encoder is null || buffer is null || length < 0 || length > buffer.Length)
        {
            return null;
        }

        if (_encoder.EncodeOneFrame(buffer.AsSpan(0, length), _outputHandle.AsSpan(0, _maxOutPutBytes), out outsize) == 0 && outsize > 0)
        {
            Array.Copy(_outputHandle!, _outputBuffer!, outsize);
        }
        else
        {
            outsize = 0;
        }

        return _outputBuffer;
    }

    public void Stop()
    {
        _encodeing = false;
        if (_encoder is not null)
        {
            _encoder.Dispose();
            _encoder = null;
            _outputHandle = null;
            _outputBuffer = null;
        }
    }
}
