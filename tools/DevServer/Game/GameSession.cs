using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;

namespace DevServer.Game;

/// <summary>
/// One client connection of the game server: a read loop that deciphers frames, checks the client's counter
/// byte and hands each message to the game, and a write loop that sends queued frames in order.
/// </summary>
public sealed class GameSession
{
    /// <summary>Frames a client may leave unread before it is dropped.</summary>
    private const int MaxPendingFrames = 10_000;

    private readonly Socket _socket;
    private readonly byte[] _key;
    private readonly ServerLog _log;
    private readonly Channel<byte[]> _outbox = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource _cancel = new();
    private int _pending;
    private byte _expectedCounter;
    private volatile bool _loggedIn;

    internal GameSession(int id, Socket socket, byte[] key, ServerLog log)
    {
        Id = id;
        _socket = socket;
        _key = key;
        _log = log;
        Remote = socket.RemoteEndPoint as IPEndPoint ?? new IPEndPoint(IPAddress.None, 0);
    }

    public int Id { get; }

    public IPEndPoint Remote { get; }

    public uint UserId { get; private set; }

    public string UserName { get; private set; } = string.Empty;

    public string SessionId { get; private set; } = string.Empty;

    public bool LoggedIn => _loggedIn;

    /// <summary>Counter bytes that differed from the one expected; each is logged.</summary>
    public int CounterMismatches { get; private set; }

    internal string Label => LoggedIn ? $"#{Id} {UserName}" : $"#{Id}";

    internal void MarkLoggedIn(uint userId, string userName, string sessionId)
    {
        UserId = userId;
        UserName = userName;
        SessionId = sessionId;
        _loggedIn = true;
    }

    internal void MarkLoggedOut() => _loggedIn = false;

    /// <summary>Queues one ready frame; a client that stopped reading is dropped instead of growing the queue.</summary>
    internal void Enqueue(byte[] frame)
    {
        if (Interlocked.Increment(ref _pending) > MaxPendingFrames)
        {
            _log.Write("game", $"{Label}: {MaxPendingFrames} frames unread, dropping the connection");
            Abort();
            return;
        }

        if (!_outbox.Writer.TryWrite(frame))
        {
            Interlocked.Decrement(ref _pending);
        }
    }

    /// <summary>Sends what is queued, then closes the connection.</summary>
    internal void CloseAfterSending() => _outbox.Writer.TryComplete();

    /// <summary>Closes the connection at once.</summary>
    internal void Abort()
    {
        _outbox.Writer.TryComplete();
        try
        {
            _cancel.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // Already over.
        }
    }

    /// <summary>Runs the connection to its end; <paramref name="onMessage"/> runs on the read loop, one message at a time.</summary>
    internal async Task<string> RunAsync(Func<GameSession, ReadOnlyMemory<byte>, Task> onMessage, CancellationToken stopping)
    {
        using var link = CancellationTokenSource.CreateLinkedTokenSource(stopping, _cancel.Token);
        var writer = WriteLoopAsync(link.Token);
        string reason;
        try
        {
            reason = await ReadLoopAsync(onMessage, link.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            reason = stopping.IsCancellationRequested ? "server stopping" : "closed by the server";
        }
        catch (Exception ex) when (ex is IOException or SocketException or ObjectDisposedException)
        {
            reason = "connection lost: " + ex.Message;
        }

        _outbox.Writer.TryComplete();
        try
        {
            await writer.WaitAsync(TimeSpan.FromSeconds(5), CancellationToken.None).ConfigureAwait(false);
        }
        catch (Exception)
        {
            // The writer's own failure was logged; the socket goes either way.
        }

        _socket.Dispose();
        _cancel.Dispose();
        return reason;
    }

    private async Task<string> ReadLoopAsync(Func<GameSession, ReadOnlyMemory<byte>, Task> onMessage, CancellationToken token)
    {
        var header = new byte[ServerFrameCodec.HeaderSize];
        using var stream = new NetworkStream(_socket, ownsSocket: false);
        while (true)
        {
            var got = await stream.ReadAtLeastAsync(header, header.Length, throwOnEndOfStream: false, token).ConfigureAwait(false);
            if (got == 0)
            {
                return "closed by the client";
            }

            if (got < header.Length)
            {
                return $"closed by the client inside a frame header ({got} of 4 bytes)";
            }

            var length = BinaryPrimitives.ReadUInt32LittleEndian(header);
            if (!ServerFrameCodec.IsClientFrameLength(length))
            {
                _log.Write("game", $"{Label}: impossible frame length {length}, closing");
                return "bad frame length " + length;
            }

            var body = new byte[length - ServerFrameCodec.HeaderSize];
            got = await stream.ReadAtLeastAsync(body, body.Length, throwOnEndOfStream: false, token).ConfigureAwait(false);
            if (got < body.Length)
            {
                return $"closed by the client inside a frame ({got} of {body.Length} body bytes)";
            }

            var message = ServerFrameCodec.DecodeClientBody(body, _key, out var counter);
            if (counter != _expectedCounter)
            {
                CounterMismatches++;
                _log.Write("game", $"{Label}: counter byte {counter}, expected {_expectedCounter}");
            }

            _expectedCounter = unchecked((byte)(counter + 1));
            await onMessage(this, message).ConfigureAwait(false);
        }
    }

    private async Task WriteLoopAsync(CancellationToken token)
    {
        try
        {
            using var stream = new NetworkStream(_socket, ownsSocket: false);
            await foreach (var frame in _outbox.Reader.ReadAllAsync(token).ConfigureAwait(false))
            {
                Interlocked.Decrement(ref _pending);
                await stream.WriteAsync(frame, token).ConfigureAwait(false);
            }

            // The queue was completed: everything asked for went out, so the connection ends here.
            _socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception ex) when (ex is OperationCanceledException or IOException or SocketException or ObjectDisposedException)
        {
            // The connection is going away.
        }
        finally
        {
            Abort();
        }
    }
}
