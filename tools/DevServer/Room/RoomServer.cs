/*
 * Runs a UDP echo service on one socket, with a single loop that receives a datagram, handles it
 * and only then receives the next. Start binds the socket and launches the loop; StopAsync cancels
 * it, closes the socket and waits for it to end. The cancellation source is never renewed, so a
 * stopped instance cannot serve again. Handshakes record the sender's player id, but pings and
 * frames are echoed whether or not the sender shook hands.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace DevServer.Room;

/// <summary>
/// The local room server for datagrams: answers handshakes and returns pings and frames to their sender.
/// Malformed datagrams are logged and dropped.
/// </summary>
public sealed class RoomServer : IAsyncDisposable
{
    /// <summary>
    /// 64 KiB exceeds the largest UDP payload over IPv4 (65,507 bytes), so such a datagram is never
    /// cut short by the buffer.
    /// </summary>
    private const int MaxDatagram = 65536;

    private readonly IPEndPoint _bind;
    private readonly ServerLog _log;
    private readonly ConcurrentDictionary<IPEndPoint, int> _players = new();
    private readonly CancellationTokenSource _stopping = new();
    private Socket? _socket;
    /// <summary>
    /// Starts as a completed task so that StopAsync can await it even if Start was never called.
    /// </summary>
    private Task _loop = Task.CompletedTask;

    public RoomServer(IPEndPoint bind, ServerLog log)
    {
        _bind = bind;
        _log = log;
    }

    /// <summary>
    /// Before Start this is the requested end point; afterwards it is the bound one, which shows
    /// the real port when port 0 was requested.
    /// </summary>
    public IPEndPoint LocalEndPoint => _socket?.LocalEndPoint as IPEndPoint ?? _bind;

    /// <summary>Player ids by the end point that shook hands.</summary>
    public IReadOnlyDictionary<IPEndPoint, int> Players => _players;

    public void Start()
    {
        var socket = new Socket(_bind.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            socket.Bind(_bind);
        }
        catch (Exception)
        {
            socket.Dispose();
            throw;
        }

        // The field is set only after a successful bind, and before the log line, which reads
        // LocalEndPoint through it.
        _socket = socket;
        _log.Write("room", $"listening on {LocalEndPoint}");
        _loop = ReceiveLoopAsync(socket);
    }

    public async Task StopAsync()
    {
        // A later call returns at once, without waiting for a first call still in progress.
        if (_stopping.IsCancellationRequested)
        {
            return;
        }

        _stopping.Cancel();
        _socket?.Dispose();
        await _loop.ConfigureAwait(false);
        _log.Write("room", "stopped");
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync().ConfigureAwait(false);
        _stopping.Dispose();
    }

    private async Task ReceiveLoopAsync(Socket socket)
    {
        var buffer = new byte[MaxDatagram];
        // The template address must be of the socket's own family, or the receive call rejects it.
        EndPoint any = new IPEndPoint(_bind.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any, 0);
        while (!_stopping.IsCancellationRequested)
        {
            try
            {
                var result = await socket.ReceiveFromAsync(buffer, SocketFlags.None, any, _stopping.Token).ConfigureAwait(false);
                // The memory passed on is a slice of the shared buffer, so handling must finish
                // before the next receive overwrites it.
                await HandleAsync(socket, buffer.AsMemory(0, result.ReceivedBytes), (IPEndPoint)result.RemoteEndPoint).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is OperationCanceledException or ObjectDisposedException)
            {
                return;
            }
            catch (SocketException ex)
            {
                // A peer that went away can make the next receive fail; the room goes on.
                _log.Write("room", "receive failed: " + ex.Message);
            }
        }
    }

    private async Task HandleAsync(Socket socket, ReadOnlyMemory<byte> datagram, IPEndPoint from)
    {
        if (!RoomDatagram.IsWellFormed(datagram.Span))
        {
            _log.Write("room", $"{from}: malformed datagram of {datagram.Length} bytes dropped");
            return;
        }

        var type = datagram.Span[4];
        switch (type)
        {
            case RoomDatagram.Handshake:
                var accepted = datagram.Length == RoomDatagram.HandshakeLength;
                if (accepted)
                {
                    var playerId = BinaryPrimitives.ReadInt32LittleEndian(datagram.Span[RoomDatagram.HeaderSize..]);
                    // A client may repeat its handshake: the same id from the same end point is
                    // accepted again but logged only once, while a different id is logged and
                    // replaces the old one.
                    if (!_players.TryGetValue(from, out var known) || known != playerId)
                    {
                        _log.Write("room", $"{from}: player {playerId} joined");
                    }

                    _players[from] = playerId;
                }
                else
                {
                    _log.Write("room", $"{from}: handshake of {datagram.Length} bytes refused");
                }

                // The reply is 6 bytes, the 5-byte header plus the answer, and a refused handshake
                // gets one too.
                await SendAsync(socket, RoomDatagram.Build(RoomDatagram.Handshake, [accepted ? (byte)1 : (byte)0]), from).ConfigureAwait(false);
                break;
            case RoomDatagram.Ping:
            case RoomDatagram.Frame:
                await SendAsync(socket, datagram, from).ConfigureAwait(false);
                break;
            default:
                _log.Write("room", $"{from}: datagram of type {type} ignored");
                break;
        }
    }

    private async Task SendAsync(Socket socket, ReadOnlyMemory<byte> datagram, IPEndPoint to)
    {
        try
        {
            await socket.SendToAsync(datagram, SocketFlags.None, to, _stopping.Token).ConfigureAwait(false);
        }
        catch (SocketException ex)
        {
            // A failed send costs only this reply. Cancellation is not caught here and travels up
            // to the receive loop, which ends on it.
            _log.Write("room", $"{to}: send failed: {ex.Message}");
        }
    }
}
