using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Bench.Net;

/// <summary>
/// A TCP echo on 127.0.0.1, the baseline of the end-to-end figures: it returns every frame as it came, after
/// the RC4 work the game server does on it (deciphering the request body, enciphering the reply body), and
/// answers everything one read brought in with one send.
/// </summary>
internal sealed class PlainEchoServer : IDisposable
{
    private const int BufferSize = 1 << 21;

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Thread _thread;
    private volatile Socket? _socket;

    public PlainEchoServer()
    {
        _listener.Start();
        _thread = new Thread(Serve) { IsBackground = true, Name = "plain echo" };
        _thread.Start();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public void Dispose()
    {
        _listener.Stop();
        _socket?.Dispose();
        _thread.Join(TimeSpan.FromSeconds(5));
    }

    private void Serve()
    {
        try
        {
            using var socket = _listener.AcceptSocket();
            socket.NoDelay = true;
            _socket = socket;
            var buffer = new byte[BufferSize];
            var filled = 0;
            while (true)
            {
                var n = socket.Receive(buffer, filled, buffer.Length - filled, SocketFlags.None);
                if (n == 0)
                {
                    return;
                }

                filled += n;
                var done = 0;
                while (filled - done >= 4)
                {
                    var length = BinaryPrimitives.ReadInt32LittleEndian(buffer.AsSpan(done));
                    if (filled - done < length)
                    {
                        break;
                    }

                    var body = buffer.AsSpan(done + 4, length - 4);
                    EchoCipher.Apply(body);
                    EchoCipher.Apply(body);
                    done += length;
                }

                for (var sent = 0; sent < done;)
                {
                    sent += socket.Send(buffer, sent, done - sent, SocketFlags.None);
                }

                buffer.AsSpan(done, filled - done).CopyTo(buffer);
                filled -= done;
            }
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException or InvalidOperationException)
        {
            // Stopped.
        }
    }
}
