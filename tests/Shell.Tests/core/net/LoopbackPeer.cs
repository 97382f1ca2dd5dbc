using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Shell.Tests.Core.Net;

/// <summary>A game server stand-in on 127.0.0.1: accepts the client's connections and speaks raw bytes.</summary>
internal sealed class LoopbackPeer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly List<Socket> _accepted = new();

    public LoopbackPeer()
    {
        _listener.Start();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>Takes the next connection; the client has connected already (the kernel completed it).</summary>
    public Socket Accept()
    {
        var socket = _listener.AcceptSocket();
        socket.ReceiveTimeout = 10_000;
        socket.SendTimeout = 10_000;
        socket.NoDelay = true;
        _accepted.Add(socket);
        return socket;
    }

    /// <summary>Reads one client frame: its total length field, the deciphered message and its counter byte.</summary>
    public static (uint Length, byte[] Message, byte Counter) ReadClientFrame(Socket socket, byte[]? key = null)
    {
        var header = ReadExactly(socket, 4);
        var length = BinaryPrimitives.ReadUInt32LittleEndian(header);
        var body = WireFrames.Cipher(ReadExactly(socket, (int)length - 4), key ?? WireFrames.BuiltInKey);
        return (length, body[..^1], body[^1]);
    }

    public static byte[] ReadExactly(Socket socket, int count)
    {
        var data = new byte[count];
        var got = 0;
        while (got < count)
        {
            var n = socket.Receive(data, got, count - got, SocketFlags.None);
            if (n == 0)
            {
                throw new EndOfStreamException($"peer closed after {got} of {count} bytes");
            }

            got += n;
        }

        return data;
    }

    public void Dispose()
    {
        foreach (var socket in _accepted)
        {
            socket.Dispose();
        }

        _listener.Stop();
    }
}
