using Base;
using BenchmarkDotNet.Attributes;
using Shell.Resources;

namespace Bench.Net;

/// <summary>
/// Frames through the game-server codec, without a socket: enciphering a message into a frame and deciphering
/// a frame into the message the scripts get, against plain RC4 over the same payload.
/// </summary>
[MemoryDiagnoser]
public class FrameCodecBench
{
    private const int Frames = 1000;

    private LuaPBChannel _channel = null!;
    private byte[] _message = [];
    private MemoryStream _frame = null!;
    private byte[] _scratch = [];
    private readonly Rc4KeySchedule _schedule = new(Rc4.key);

    [Params(64, 4096)]
    public int Payload { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        // Not connected: the send does all of its work and then finds no socket to write to.
        var client = new TCPClient();
        _channel = new LuaPBChannel(client, static _ => { });
        client.SetPBChannel(_channel);
        _message = new byte[Payload];
        new Random(1).NextBytes(_message);
        _scratch = (byte[])_message.Clone();

        var frame = new byte[Payload + 4];
        BitConverter.TryWriteBytes(frame, frame.Length);
        _message.CopyTo(frame, 4);
        _frame = new MemoryStream(frame, 0, frame.Length, writable: false, publiclyVisible: true);
    }

    /// <summary>The cipher work of one frame, as the codec does it: the built-in key's kept schedule.</summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Frames)]
    public void Rc4Only()
    {
        for (var i = 0; i < Frames; i++)
        {
            _schedule.Transform(_scratch);
        }
    }

    /// <summary>The same through the array form, which schedules the key on every call.</summary>
    [Benchmark(OperationsPerInvoke = Frames)]
    public void Rc4GoArray()
    {
        for (var i = 0; i < Frames; i++)
        {
            Rc4.rc4_go(ref _scratch, _scratch, _scratch.Length, Rc4.key, Rc4.keylen, 0);
        }
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void Encipher()
    {
        for (var i = 0; i < Frames; i++)
        {
            _channel.SendBuffer(_message);
        }
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void Decipher()
    {
        for (var i = 0; i < Frames; i++)
        {
            _channel.Handle(_frame);
        }
    }
}
