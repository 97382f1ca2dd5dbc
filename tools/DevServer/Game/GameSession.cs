using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;
using Shell.Resources;

namespace DevServer.Game;

/// <summary>
/// One client connection of the game server: a read loop that deciphers frames, checks the client's counter
/// byte and hands each message to the game, and a write loop that sends queued frames in order. The read loop
/// takes in as many frames as one read brings and then sends the replies they queued itself, in one write;
/// the write loop sends what other sessions queue (broadcasts). Steady traffic reuses every buffer.
/// </summary>
/// <remarks>
/// The read loop is a thread of its own that sleeps in the socket's receive, and every send is a plain blocking
/// send: a socket that has taken part in an asynchronous operation wakes the runtime's event thread on every
/// packet in either direction, and each read would also move from that thread to a pool thread. Closing the
/// session shuts the socket down, which wakes a receive or a send that is blocked.
/// </remarks>
public sealed class GameSession : IDisposable
{
    /// <summary>Frames a client may leave unread before it is dropped.</summary>
    private const int MaxPendingFrames = 10_000;

    private const int InitialBufferSize = 1 << 16;

    private static readonly TimeSpan WriteLockWait = TimeSpan.FromSeconds(1);

    private readonly Socket _socket;
    private readonly Rc4KeySchedule _key;
    private readonly ServerLog _log;
    private readonly CancellationTokenSource _cancel = new();

    // Wakes the write loop; completed when nothing more may be queued.
    private readonly Channel<bool> _wake = Channel.CreateBounded<bool>(
        new BoundedChannelOptions(1) { FullMode = BoundedChannelFullMode.DropWrite, SingleReader = true });

    private readonly object _outLock = new();
    private byte[] _out = new byte[InitialBufferSize];
    private byte[] _outSpare = new byte[InitialBufferSize];
    private int _outLength;
    private int _pending;
    private bool _outClosed;
    private bool _reading;
    private volatile bool _aborted;

    // One write at a time, so queued frames leave in the order they were queued.
    private readonly SemaphoreSlim _writeLock = new(1, 1);

    private byte[] _in = new byte[InitialBufferSize];
    private byte[] _scratch = new byte[256];
    private byte _expectedCounter;
    private volatile bool _loggedIn;

    internal GameSession(int id, Socket socket, Rc4KeySchedule key, ServerLog log)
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
    internal void Enqueue(ReadOnlySpan<byte> frame)
    {
        bool queued;
        bool overflow;
        lock (_outLock)
        {
            queued = Reserve(frame.Length, out var room, out overflow);
            if (queued)
            {
                frame.CopyTo(room);
            }

            // The read loop sends what is queued once it has taken in its frames.
            queued &= !_reading;
        }

        Queued(queued, overflow);
    }

    /// <summary>Frames, enciphers and queues <paramref name="message"/>, like <see cref="Enqueue"/>.</summary>
    internal void EnqueueMessage(ReadOnlySpan<byte> message)
    {
        if (!ServerFrameCodec.FitsServerFrame(message.Length))
        {
            throw new ArgumentException("message too long for one frame", nameof(message));
        }

        bool queued;
        bool overflow;
        lock (_outLock)
        {
            queued = Reserve(message.Length + ServerFrameCodec.HeaderSize, out var room, out overflow);
            if (queued)
            {
                ServerFrameCodec.WriteServerFrame(message, _key, room);
            }

            queued &= !_reading;
        }

        Queued(queued, overflow);
    }

    /// <summary>
    /// A buffer of at least <paramref name="length"/> bytes, the session's own, for composing a message on the read
    /// loop; its content is gone at the next call.
    /// </summary>
    internal Span<byte> Scratch(int length)
    {
        if (_scratch.Length < length)
        {
            _scratch = new byte[Math.Max(length, _scratch.Length * 2)];
        }

        return _scratch.AsSpan(0, length);
    }

    /// <summary>Sends what is queued, then closes the connection.</summary>
    internal void CloseAfterSending()
    {
        lock (_outLock)
        {
            _outClosed = true;
        }

        _wake.Writer.TryComplete();
    }

    /// <summary>Closes the connection at once.</summary>
    internal void Abort()
    {
        _aborted = true;
        CloseAfterSending();
        try
        {
            _cancel.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // Already over.
        }
    }

    /// <summary>
    /// Runs the connection to its end; <paramref name="onMessage"/> runs on the read loop, one message at a time,
    /// and may read the message until the task it returns completes.
    /// </summary>
    internal async Task<string> RunAsync(Func<GameSession, ReadOnlyMemory<byte>, Task> onMessage, CancellationToken stopping)
    {
        using var link = CancellationTokenSource.CreateLinkedTokenSource(stopping, _cancel.Token);
        using var wakeOnCancel = link.Token.UnsafeRegister(static state => ((GameSession)state!).ShutDown(), this);
        var writer = WriteLoopAsync(link.Token);
        string reason;
        try
        {
            reason = await ReadOnOwnThread(onMessage, link.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            reason = stopping.IsCancellationRequested ? "server stopping" : "closed by the server";
        }
        catch (Exception ex) when (ex is IOException or SocketException or ObjectDisposedException)
        {
            reason = "connection lost: " + ex.Message;
        }

        CloseAfterSending();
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

    /// <summary>Lets the socket and the loops' signals go; the server calls it once the session has ended.</summary>
    public void Dispose()
    {
        _socket.Dispose();
        _cancel.Dispose();
        _writeLock.Dispose();
    }

    /// <summary>
    /// Room for <paramref name="length"/> more queued bytes, under the queue's lock; false when nothing more may be
    /// queued, <paramref name="overflow"/> telling that this frame was one too many.
    /// </summary>
    private bool Reserve(int length, out Span<byte> room, out bool overflow)
    {
        room = default;
        overflow = false;
        if (_outClosed)
        {
            return false;
        }

        if (++_pending > MaxPendingFrames)
        {
            _outClosed = true;
            overflow = true;
            return false;
        }

        var needed = _outLength + length;
        if (needed > _out.Length)
        {
            Array.Resize(ref _out, Math.Max(needed, _out.Length * 2));
        }

        room = _out.AsSpan(_outLength, length);
        _outLength = needed;
        return true;
    }

    private void Queued(bool wake, bool overflow)
    {
        if (wake)
        {
            _wake.Writer.TryWrite(true);
        }
        else if (overflow)
        {
            _log.Write("game", $"{Label}: {MaxPendingFrames} frames unread, dropping the connection");
            Abort();
        }
    }

    /// <summary>Runs <see cref="ReadLoop"/> on a thread of its own; the task ends with it.</summary>
    private Task<string> ReadOnOwnThread(Func<GameSession, ReadOnlyMemory<byte>, Task> onMessage, CancellationToken token)
    {
        var done = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            try
            {
                done.SetResult(ReadLoop(onMessage, token));
            }
            catch (Exception ex)
            {
                // The session's runner reports it and ends the connection.
                done.SetException(ex);
            }
        })
        {
            IsBackground = true,
            Name = $"game session #{Id}",
        };
        thread.Start();
        return done.Task;
    }

    private string ReadLoop(Func<GameSession, ReadOnlyMemory<byte>, Task> onMessage, CancellationToken token)
    {
        var filled = 0;
        while (true)
        {
            int got;
            try
            {
                got = _socket.Receive(_in.AsSpan(filled), SocketFlags.None);
            }
            catch (SocketException) when (token.IsCancellationRequested)
            {
                throw new OperationCanceledException(token);
            }

            // A cancelled session shut the socket down: what the receive returned no longer counts.
            token.ThrowIfCancellationRequested();
            if (got == 0)
            {
                return ClosedReason(filled);
            }

            filled += got;
            SetReading(true);
            var at = 0;
            while (filled - at >= ServerFrameCodec.HeaderSize)
            {
                var length = BinaryPrimitives.ReadUInt32LittleEndian(_in.AsSpan(at));
                if (!ServerFrameCodec.IsClientFrameLength(length))
                {
                    _log.Write("game", $"{Label}: impossible frame length {length}, closing");
                    SetReading(false);
                    return "bad frame length " + length;
                }

                if (filled - at < (int)length)
                {
                    if (length > _in.Length)
                    {
                        // A frame longer than the buffer: make room for the whole of it.
                        var grown = new byte[length];
                        _in.AsSpan(at, filled - at).CopyTo(grown);
                        _in = grown;
                        filled -= at;
                        at = 0;
                    }

                    break;
                }

                var bodyStart = at + ServerFrameCodec.HeaderSize;
                var bodyLength = (int)length - ServerFrameCodec.HeaderSize;
                var message = ServerFrameCodec.DecodeClientBody(_in.AsSpan(bodyStart, bodyLength), _key, out var counter);
                if (counter != _expectedCounter)
                {
                    CounterMismatches++;
                    _log.Write("game", $"{Label}: counter byte {counter}, expected {_expectedCounter}");
                }

                _expectedCounter = unchecked((byte)(counter + 1));
                at += (int)length;
                var handled = onMessage(this, _in.AsMemory(bodyStart, message.Length));
                if (!handled.IsCompletedSuccessfully)
                {
                    handled.GetAwaiter().GetResult();
                }
            }

            // What is left is the start of the next frame.
            if (at > 0)
            {
                _in.AsSpan(at, filled - at).CopyTo(_in);
                filled -= at;
            }

            SetReading(false);
            // The write loop may be in a send to a client that reads slowly; closing the session ends the wait.
            while (!_writeLock.Wait(WriteLockWait, token))
            {
            }

            try
            {
                SendQueued();
            }
            catch (SocketException) when (token.IsCancellationRequested)
            {
                throw new OperationCanceledException(token);
            }
            finally
            {
                _writeLock.Release();
            }
        }
    }

    private void SetReading(bool reading)
    {
        lock (_outLock)
        {
            _reading = reading;
        }
    }

    /// <summary>Sends everything queued, in as few writes as the queue allows; the caller holds the write lock.</summary>
    private void SendQueued()
    {
        while (true)
        {
            byte[] batch;
            int length;
            lock (_outLock)
            {
                if (_outLength == 0 || _aborted)
                {
                    return;
                }

                // The queue fills the spare buffer while this one is written.
                batch = _out;
                length = _outLength;
                _out = _outSpare;
                _outSpare = batch;
                _outLength = 0;
                _pending = 0;
            }

            for (var sent = 0; sent < length;)
            {
                sent += _socket.Send(batch, sent, length - sent, SocketFlags.None);
            }
        }
    }

    /// <summary>The write loop's turn at the queue: one writer at a time, so queued frames leave in order.</summary>
    private async ValueTask SendQueuedAsync(CancellationToken token)
    {
        await _writeLock.WaitAsync(token).ConfigureAwait(false);
        try
        {
            SendQueued();
        }
        finally
        {
            _writeLock.Release();
        }
    }

    /// <summary>Wakes a receive or send blocked on the socket; they then find the session cancelled.</summary>
    private void ShutDown()
    {
        try
        {
            _socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
        {
            // Already closed: nothing is blocked on it.
        }
    }

    private string ClosedReason(int buffered)
    {
        if (buffered == 0)
        {
            return "closed by the client";
        }

        if (buffered < ServerFrameCodec.HeaderSize)
        {
            return $"closed by the client inside a frame header ({buffered} of 4 bytes)";
        }

        var bodyLength = (int)BinaryPrimitives.ReadUInt32LittleEndian(_in) - ServerFrameCodec.HeaderSize;
        return $"closed by the client inside a frame ({buffered - ServerFrameCodec.HeaderSize} of {bodyLength} body bytes)";
    }

    private async Task WriteLoopAsync(CancellationToken token)
    {
        // Waiting without a token keeps each wait free of allocation; cancelling completes the wake-up instead.
        using var wakeOnCancel = token.UnsafeRegister(static state => ((Channel<bool>)state!).Writer.TryComplete(), _wake);
        try
        {
            var reader = _wake.Reader;
            while (await reader.WaitToReadAsync(CancellationToken.None).ConfigureAwait(false))
            {
                reader.TryRead(out _);
                token.ThrowIfCancellationRequested();
                await SendQueuedAsync(token).ConfigureAwait(false);
            }

            token.ThrowIfCancellationRequested();
            if (_aborted)
            {
                return;
            }

            // The queue was completed: everything asked for went out, so the connection ends here.
            await SendQueuedAsync(token).ConfigureAwait(false);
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
