using System.Net;
using System.Net.Sockets;

namespace Bench.Net;

/// <summary>A TCP echo on 127.0.0.1 that returns every byte as it came: the baseline of the end-to-end figures.</summary>
internal sealed class PlainEchoServer : IDisposable
{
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
            var buffer = new byte[1 << 16];
            while (true)
            {
                var n = socket.Receive(buffer);
                if (n == 0)
                {
                    return;
                }

                for (var sent = 0; sent < n;)
                {
                    sent += socket.Send(buffer, sent, n - sent, SocketFlags.None);
                }
            }
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException or InvalidOperationException)
        {
            // Stopped.
        }
    }
}
