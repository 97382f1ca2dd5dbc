using System.Buffers.Binary;
using System.Net.Sockets;
using Base;
using BenchmarkDotNet.Attributes;
using DevServer;
using DevServer.Protocol;
using Google.Protobuf;

namespace Bench.Net;

/// <summary>
/// Echo messages end to end over loopback: the shell's connection and codec against the dev server's echo,
/// against a plain TCP echo of frames of the same sizes whose two ends do the same RC4 work per frame, in the
/// same run. The ratio then shows what the codec and the servers cost beyond the cipher.
/// </summary>
[MemoryDiagnoser]
public class LoopbackEchoBench
{
    private const int Messages = 100;

    private DevServerHost _host = null!;
    private TCPClient _client = null!;
    private LuaPBChannel _channel = null!;
    private byte[] _request = [];
    private int _replies;

    private TCPClient _plainClient = null!;
    private LuaPBChannel _plainChannel = null!;

    private PlainEchoServer _plain = null!;
    private PlainEchoServer _plainForShell = null!;
    private Socket _plainSocket = null!;
    private byte[] _plainFrame = [];
    private byte[] _plainReceive = [];
    private byte _counter;

    [Params(64, 4096)]
    public int Payload { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = DevServerHost.StartLoopback();
        _client = new TCPClient();
        _channel = new LuaPBChannel(_client, _ => _replies++);
        _client.SetPBChannel(_channel);
        _client.Connect("127.0.0.1", _host.GameEndPoint.Port);
        _request = new Envelope { Id = (uint)MsgId.EchoRequest, Body = ByteString.CopyFrom(new byte[Payload]) }.ToByteArray();

        _plain = new PlainEchoServer();
        _plainForShell = new PlainEchoServer();
        _plainClient = new TCPClient();
        _plainChannel = new LuaPBChannel(_plainClient, _ => _replies++);
        _plainClient.SetPBChannel(_plainChannel);
        _plainClient.Connect("127.0.0.1", _plainForShell.Port);
        _plainSocket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        _plainSocket.Connect("127.0.0.1", _plain.Port);

        // The same bytes as one request frame of the codec: length, message, counter byte.
        _plainFrame = new byte[_request.Length + 5];
        BinaryPrimitives.WriteInt32LittleEndian(_plainFrame, _plainFrame.Length);
        _plainReceive = new byte[_plainFrame.Length * Messages];
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _client.Close();
        _plainClient.Close();
        _plainSocket.Dispose();
        _plain.Dispose();
        _plainForShell.Dispose();
        _host.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Messages)]
    public void PlainTcpEcho()
    {
        var frame = _plainFrame;
        for (var i = 0; i < Messages; i++)
        {
            // What the codec does to a message before it sends it: message, counter byte, cipher.
            _request.CopyTo(frame, 4);
            frame[^1] = _counter++;
            EchoCipher.Apply(frame.AsSpan(4));
            _plainSocket.Send(frame);
        }

        for (var got = 0; got < _plainReceive.Length;)
        {
            got += _plainSocket.Receive(_plainReceive, got, _plainReceive.Length - got, SocketFlags.None);
        }

        for (var at = 0; at < _plainReceive.Length; at += frame.Length)
        {
            EchoCipher.Apply(_plainReceive.AsSpan(at + 4, frame.Length - 4));
        }
    }

    [Benchmark(OperationsPerInvoke = Messages)]
    public void ShellToDevServer() => Exchange(_client, _channel);

    /// <summary>The shell's end against the plain echo: what the client side alone costs.</summary>
    [Benchmark(OperationsPerInvoke = Messages)]
    public void ShellToPlainEcho() => Exchange(_plainClient, _plainChannel);

    private void Exchange(TCPClient client, LuaPBChannel channel)
    {
        _replies = 0;
        for (var i = 0; i < Messages; i++)
        {
            channel.SendBuffer(_request);
        }

        while (_replies < Messages)
        {
            // Each run stands for one frame of the game; the thread gives way only while no reply has come in.
            var before = _replies;
            client.Run();
            if (!client.Connected)
            {
                throw new InvalidOperationException("the server closed the connection");
            }

            if (_replies == before)
            {
                Thread.Yield();
            }
        }
    }
}
