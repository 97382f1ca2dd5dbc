using Base;

/// <summary>
/// Queues interleaved 16-bit PCM in a byte ring and encodes it on a thread of its own, one AAC frame a pass, handing
/// each ADTS frame to a callback on that thread. Each start is a run of its own (handle, ring, callbacks), so a stop
/// followed at once by a start never lets the old thread touch the new run.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "Each ring is disposed by the thread of its run when that run ends.")]
public sealed class AudioEncoder
{
    private const int PassMilliseconds = 10;

    private readonly int _sampleRate;
    private readonly int _channel;
    private readonly int _quality;
    private AACEncodeHandel _encodehandel;
    private bool _encodeing;
    private readonly int _buffersize;
    private CircularBuffer _circularbuffer;
    private byte[] _encodeBuffer = [];
    private Action<byte[], int>? _onencode;
    private Action? _onfinish;
    private EncoderRun? _run;

    public AudioEncoder(int sampleRate, int channel, int quality, int buffersize = 65536)
    {
        _sampleRate = sampleRate;
        _channel = channel;
        _quality = quality;
        _buffersize = buffersize;
        _encodehandel = new AACEncodeHandel(sampleRate, channel, quality);
        _circularbuffer = new CircularBuffer(buffersize);
    }

    public int SamplePerFrame => _encodehandel.SamplePerFrame;

    /// <summary>True when the ring is at least half full.</summary>
    public bool IsBusy => _circularbuffer.length >= _buffersize / 2;

    public void Start(Action<byte[], int>? onencode, Action? onfinish)
    {
        if (_run is not null)
        {
            // A fresh run: the old thread keeps its own handle and ring until it ends.
            _run.Running = false;
            _encodehandel = new AACEncodeHandel(_sampleRate, _channel, _quality);
            _circularbuffer = new CircularBuffer(_buffersize);
        }

        _encodehandel.Start();
        _encodeBuffer = new byte[_encodehandel.SamplePerFrame * 2];
        _onencode = onencode;
        _onfinish = onfinish;
        _encodeing = true;
        _run = new EncoderRun(_encodehandel, _circularbuffer, _encodeBuffer, onencode, onfinish);
        new Thread(() => Run(_run)) { IsBackground = true, Name = "aac-encoder" }.Start();
    }

    /// <summary>Queues the bytes while encoding; a block that does not fit whole is dropped.</summary>
    public void EncodeBuffer(byte[] buffer, int length)
    {
        if (_encodeing && buffer is not null && length > 0 && length <= buffer.Length)
        {
            _circularbuffer.Push(buffer, length);
        }
    }

    public void Stop()
    {
        _encodeing = false;
        _onencode = null;
        _onfinish = null;
        if (_run is not null)
        {
            _run.Running = false;
        }
    }

    private static void Run(EncoderRun run)
    {
        try
        {
            while (run.Running)
            {
                EncodePass(run);
                Thread.Sleep(PassMilliseconds);
            }
        }
        catch (Exception e)
        {
            Debugger.LogException(e);
        }

        try
        {
            run.Handle.Stop();
            ((IDisposable)run.Ring).Dispose();
            run.OnFinish?.Invoke();
        }
        catch (Exception e)
        {
            Debugger.LogException(e);
        }
    }

    private static void EncodePass(EncoderRun run)
    {
        var input = run.Input;
        if (input.Length == 0 || !run.Ring.TryPeek(input.Length, out var first, out var second))
        {
            return;
        }

        first.CopyTo(input);
        second.CopyTo(input.AsSpan(first.Length));
        run.Ring.Discard(input.Length);
        var size = 0;
        var output = run.Handle.EncodeFrameBuffer(input, input.Length, input.Length, ref size);
        if (size > 0 && output is not null && run.Running)
        {
            run.OnEncode?.Invoke(output, size);
        }
    }

    /// <summary>What one start's thread works on; the thread holds this, never the encoder's current fields.</summary>
    private sealed class EncoderRun(AACEncodeHandel handle, CircularBuffer ring, byte[] input, Action<byte[], int>? onEncode, Action? onFinish)
    {
        public AACEncodeHandel Handle { get; } = handle;

        public CircularBuffer Ring { get; } = ring;

        public byte[] Input { get; } = input;

        public Action<byte[], int>? OnEncode { get; } = onEncode;

        public Action? OnFinish { get; } = onFinish;

        public volatile bool Running = true;
    }
}
