using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Platform.Tests.Http;

/// <summary>
/// A loopback server that answers every connection with the same raw bytes: a head, then the body's first
/// part, then (when told to) it holds the connection open without sending more until it is disposed. It lets
/// the tests put on the wire what an ordinary file server never sends on purpose.
/// </summary>
internal sealed class ScriptedHttpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly byte[] _answer;
    private readonly bool _holdOpen;
    private readonly List<Socket> _open = [];

    public ScriptedHttpServer(string head, byte[] body, bool holdOpen)
    {
        // An empty head sends nothing at all.
        _answer = head.Length == 0 ? body : [.. Encoding.ASCII.GetBytes(head.ReplaceLineEndings("\r\n") + "\r\n"), .. body];
        _holdOpen = holdOpen;
        _listener.Start();
        _ = Task.Run(AcceptAll);
    }

    public string Url => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/file.bin";

    private async Task AcceptAll()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var socket = await _listener.AcceptSocketAsync(_stop.Token);
                lock (_open)
                {
                    _open.Add(socket);
                }

                _ = Task.Run(() => Answer(socket));
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
            // Disposed.
        }
    }

    private async Task Answer(Socket socket)
    {
        try
        {
            await ReadHead(socket);
            await socket.SendAsync(_answer, _stop.Token);
            if (_holdOpen)
            {
                await Task.Delay(Timeout.Infinite, _stop.Token);
            }

            socket.Shutdown(SocketShutdown.Send);
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
            // Disposed, or the client went away.
        }
    }

    private async Task ReadHead(Socket socket)
    {
        var seen = new List<byte>();
        var one = new byte[1];
        while (seen.Count < 4 || !(seen[^4] == '\r' && seen[^3] == '\n' && seen[^2] == '\r' && seen[^1] == '\n'))
        {
            if (await socket.ReceiveAsync(one, _stop.Token) == 0)
            {
                return;
            }

            seen.Add(one[0]);
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_open)
        {
            foreach (var socket in _open)
            {
                socket.Dispose();
            }
        }

        _stop.Dispose();
    }
}
