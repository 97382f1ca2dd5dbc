using System.Globalization;
using System.Net.Sockets;
using Shell.Core.Net;

namespace Base;

/// <summary>
/// The game-server connection: one TCP socket, a 1 MiB ring that received bytes go straight into, and the
/// per-frame dispatch that hands complete frames, in place in the ring, to the attached codec on the main
/// thread. The dispatch first takes what the socket already holds; a receive thread keeps the socket drained
/// while the main thread is not dispatching. Everything but the receive thread runs on the main thread.
/// </summary>
public class TCPClient : IDisposable
{
    public enum State
    {
        /// <summary>Connected; receiving, dispatching and sending allowed.</summary>
        OK = 0,

        /// <summary>Created, never connected.</summary>
        Init = 1,

        /// <summary>Closed by the client, by the server, or after an impossible frame.</summary>
        Close = 2,

        Timeout = 3,
        InvalidMsg = 4,

        /// <summary>A socket error ended receiving.</summary>
        Error = 5,
    }

    private const int BufferSize = 1 << 20;
    private const int FramesPerRun = 5;
    private const int HeaderSize = 4;
    private const int ReadableWaitMicroseconds = 100_000;
    private static readonly TimeSpan FullRingWait = TimeSpan.FromMilliseconds(100);
    private static readonly TimeSpan StopTimeout = TimeSpan.FromSeconds(5);

    /// <summary>How many 100 ms waits for room in a full ring pass before "wait msg time out!" is logged.</summary>
    public int TryCountOfRecvBufferFull = 100;

    private Socket? _socket;
    private int _state = (int)State.Init;
    private CircularBuffer _handleBuffer = new(BufferSize);
    private IPBChannel? _pbChannel;
    private volatile bool _circularBufferFull;

    private TcpConnection? _connection;
    private TcpConnectAttempt? _attempt;

    /// <summary>How long a connect may take before it fails; 10 s unless set.</summary>
    public TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Called on the main thread, from <see cref="Run"/>, when the connection ended without <see cref="Close"/>:
    /// the server closed it (<see cref="State.Close"/>, after every frame received before was dispatched), a
    /// socket error (<see cref="State.Error"/>), an impossible frame (<see cref="State.Close"/>), or a send that
    /// timed out (<see cref="State.Close"/>, after the frames received before it).
    /// </summary>
    public Action<State>? Disconnected { get; set; }

    /// <summary>
    /// How long one <see cref="SendStream"/> may block while the server takes none of the bytes; past it, the
    /// connection is closed and reported like a dropped one. 10 s unless set; zero, less or
    /// <see cref="Timeout.InfiniteTimeSpan"/> waits for ever.
    /// </summary>
    public TimeSpan SendTimeout { get; set; } = TimeSpan.FromSeconds(10);

    public State CurrentState => (State)Volatile.Read(ref _state);

    public bool Connected => _socket is { Connected: true } && CurrentState == State.OK && _connection is not { SendTimedOut: true };

    /// <summary>True while a <see cref="ConnectAsync"/> has not completed yet.</summary>
    public bool Connecting => _attempt is not null;

    public IPBChannel? Channel => _pbChannel;

    /// <summary>Opens the connection on the socket; replaced by tests to stand for a server that never answers.</summary>
    internal Func<Socket, string, int, CancellationToken, Task> ConnectFunc { get; set; } = TcpConnectAttempt.ConnectBlocking;

    internal bool RingFull => _circularBufferFull;

    internal int Buffered => _handleBuffer.length;

    public void SetPBChannel(IPBChannel pbChannel) => _pbChannel = pbChannel;

    /// <summary>
    /// Opens a new connection, blocking the calling thread until it is made or <see cref="ConnectTimeout"/>
    /// has passed. An address "host&amp;&amp;ipv6" is reached over IPv6.
    /// </summary>
    /// <exception cref="SocketException">The name lookup or the connect failed.</exception>
    /// <exception cref="TimeoutException">The server did not answer in time.</exception>
    public void Connect(string servIP, int port)
    {
        var attempt = BeginConnect(servIP, port, null);
        var wait = attempt.Deadline == long.MaxValue
            ? Timeout.Infinite
            : (int)Math.Clamp(attempt.Deadline - Environment.TickCount64, 0, int.MaxValue);
        try
        {
            attempt.Task.Wait(wait);
        }
        catch (AggregateException)
        {
            // The failure is read from the task below.
        }

        var failure = FinishAttempt(attempt);
        if (failure is not null)
        {
            throw failure;
        }
    }

    /// <summary>
    /// Starts a new connection without blocking. <paramref name="callback"/> runs on the main thread from a later
    /// <see cref="Run"/> with true and an empty text once connected, or with false and the reason when the connect
    /// failed, timed out, or was given up by <see cref="Close"/> or another connect.
    /// </summary>
    public void ConnectAsync(string servIP, int port, Action<bool, string>? callback)
    {
        try
        {
            BeginConnect(servIP, port, callback);
        }
        catch (Exception ex)
        {
            Debugger.LogWarning("TCPClient connect to " + servIP + ":" + port + " failed: " + ex.Message);
            callback?.Invoke(false, ex.Message);
        }
    }

    public void Close()
    {
        AbandonAttempt("connect given up: the connection was closed");
        if (_socket is null)
        {
            return;
        }

        StopConnection();
        _socket = null;
        SetState(State.Close);
    }

    /// <summary>Closes the connection and lets the ring go; the client is not used afterwards.</summary>
    void IDisposable.Dispose()
    {
        Close();
        ((IDisposable)_handleBuffer).Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// The per-frame dispatch: completes a pending connect, hands up to 5 complete frames to the codec (every
    /// complete frame after the ring ran full), and reports an ended connection once the frames received
    /// before its end are dispatched.
    /// </summary>
    public void Run()
    {
        if (_attempt is { } attempt)
        {
            if (attempt.IsDue)
            {
                FinishAttempt(attempt);
            }

            return;
        }

        var connection = _connection;
        if (CurrentState != State.OK || connection is null)
        {
            return;
        }

        // Received on this thread, without waking the receive thread; only what already arrived, never waiting.
        if (connection.ReceiveOnMainThread() == TcpReceiveResult.RingFull)
        {
            _circularBufferFull = true;
        }

        // Read before the ring: every byte pushed before the end is then visible to the loop below.
        var ended = connection.HasEnded;
        var ring = connection.Ring;
        var handled = 0;
        var limited = false;
        while (true)
        {
            if (handled >= FramesPerRun && !_circularBufferFull)
            {
                limited = true;
                break;
            }

            var buffered = ring.length;
            if (buffered < HeaderSize)
            {
                break;
            }

            var len = ring.PeekInt();
            if (len < HeaderSize || len > ring.Capacity)
            {
                RejectFrame(len);
                return;
            }

            if (buffered < len)
            {
                break;
            }

            ring.TryPeek(len, out var first, out var second);
            handled++;
            if (_pbChannel is { } channel)
            {
                channel.HandleFrame(first, second);
                if (_connection != connection)
                {
                    // The receiver of the message closed or replaced the connection; a replacement cleared the ring.
                    return;
                }
            }

            // Consumed only now: until then the receive thread must not write over the frame.
            ring.Discard(len);
            if (CurrentState != State.OK)
            {
                return;
            }
        }

        if (!limited)
        {
            _circularBufferFull = false;
            if (ended)
            {
                ReportEnd(connection);
            }
        }
    }

    /// <summary>
    /// Sends the whole content of <paramref name="stream"/>, blocking for at most <see cref="SendTimeout"/>; false
    /// when not connected, on a socket error, or when the time ran out. A time-out closes the connection: the next
    /// <see cref="Run"/> reports it through <see cref="Disconnected"/> as <see cref="State.Close"/>.
    /// </summary>
    public bool SendStream(MemoryStream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        var socket = _socket;
        var connection = _connection;
        if (CurrentState != State.OK || socket is null || connection is null || connection.SendTimedOut)
        {
            return false;
        }

        var total = (int)stream.Length;
        var sent = 0;
        var timeout = SendTimeout;
        try
        {
            var data = stream.TryGetBuffer(out var segment) ? segment : new ArraySegment<byte>(stream.ToArray());
            var deadline = timeout == Timeout.InfiniteTimeSpan || timeout <= TimeSpan.Zero
                ? long.MaxValue
                : Environment.TickCount64 + (long)Math.Ceiling(timeout.TotalMilliseconds);
            while (sent < total)
            {
                // A server that stopped reading fills the socket buffers; then the deadline, not the peer, ends the wait.
                var left = deadline == long.MaxValue ? 0 : deadline - Environment.TickCount64;
                if (deadline != long.MaxValue && left <= 0)
                {
                    throw new SocketException((int)SocketError.TimedOut);
                }

                var timeoutMs = (int)Math.Min(left, int.MaxValue);
                if (timeoutMs != connection.SendTimeoutMs)
                {
                    socket.SendTimeout = timeoutMs;
                    connection.SendTimeoutMs = timeoutMs;
                }

                var n = socket.Send(data.Array!, data.Offset + sent, total - sent, SocketFlags.None);
                if (n <= 0)
                {
                    throw new SocketException((int)SocketError.ConnectionAborted);
                }

                sent += n;
            }

            return true;
        }
        catch (SocketException ex) when (ex.SocketErrorCode is SocketError.TimedOut or SocketError.WouldBlock)
        {
            Debugger.LogError("TCPClient send timed out: the server took " + sent + " of " + total + " bytes in "
                + timeout.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture)
                + " s; the connection is closed");
            connection.EndAfterSendTimeout();
            return false;
        }
        catch (Exception ex)
        {
            Debugger.LogError("TCPClient send fail");
            Debugger.LogException(ex);
            return false;
        }
    }

    private TcpConnectAttempt BeginConnect(string servIP, int port, Action<bool, string>? callback)
    {
        ArgumentNullException.ThrowIfNull(servIP);
        AbandonAttempt("connect given up: another connect started");
        if (_socket is not null)
        {
            StopConnection();
            _socket = null;
            SetState(State.Close);
        }

        _pbChannel?.ResetKey();
        _circularBufferFull = false;
        _handleBuffer.Clear();

        NetworkHelper.GetIPType(servIP, out var host, out var family);
        var socket = new Socket(family, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        var attempt = new TcpConnectAttempt(socket, host + ":" + port, ConnectTimeout, callback);
        try
        {
            attempt.Task = ConnectFunc(socket, host, port, attempt.Cancel.Token);
            if (attempt.Deadline != long.MaxValue)
            {
                attempt.Cancel.CancelAfter(ConnectTimeout);
            }
        }
        catch (Exception)
        {
            attempt.Abandon();
            throw;
        }

        // A connect that is given up may still fail later; its fault is expected and must not go unobserved.
        attempt.Task.ContinueWith(
            static t => _ = t.Exception,
            CancellationToken.None,
            TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
        _attempt = attempt;
        return attempt;
    }

    /// <summary>Ends a due attempt: connected and receiving, or given up. Returns the failure, if any.</summary>
    private Exception? FinishAttempt(TcpConnectAttempt attempt)
    {
        if (_attempt != attempt)
        {
            return new InvalidOperationException("connect given up");
        }

        _attempt = null;
        if (attempt.Succeeded)
        {
            attempt.Cancel.Dispose();
            _socket = attempt.Socket;
            var connection = new TcpConnection(attempt.Socket, _handleBuffer);
            _connection = connection;
            SetState(State.OK);
            var thread = new Thread(() => ReceiveLoop(connection))
            {
                IsBackground = true,
                Name = "TCPClient receive",
            };
            connection.Thread = thread;
            thread.Start();
            attempt.Callback?.Invoke(true, string.Empty);
            return null;
        }

        var failure = attempt.Failure;
        attempt.Abandon();
        if (attempt.Callback is { } callback)
        {
            Debugger.LogWarning("TCPClient connect to " + attempt.Target + " failed: " + failure.Message);
            callback(false, failure.Message);
        }

        return failure;
    }

    private void AbandonAttempt(string reason)
    {
        var attempt = _attempt;
        if (attempt is null)
        {
            return;
        }

        _attempt = null;
        attempt.Abandon();
        attempt.Callback?.Invoke(false, reason);
    }

    /// <summary>Closes the socket and waits until its receive thread can no longer touch the ring.</summary>
    private void StopConnection()
    {
        var connection = _connection;
        _connection = null;
        if (connection is null)
        {
            _socket?.Dispose();
            return;
        }

        if (!connection.Stop(StopTimeout))
        {
            // Never seen; if it happens, the stuck thread keeps its own buffers and the next connection gets new ones.
            Debugger.LogWarning("TCPClient receive thread did not stop; ring replaced");
            _handleBuffer = new CircularBuffer(BufferSize);
        }
    }

    /// <summary>A length field that can never form a frame: the stream cannot be resynchronised, so the connection ends.</summary>
    private void RejectFrame(int len)
    {
        Debugger.LogError("Invalid msg[len=" + (uint)len + "]: a frame is 4 to " + _handleBuffer.Capacity
            + " bytes long; the connection is closed");
        Close();
        Disconnected?.Invoke(State.Close);
    }

    private void ReportEnd(TcpConnection connection)
    {
        if (connection.Reported)
        {
            return;
        }

        connection.Reported = true;
        var state = connection.EndState;
        SetState(state);
        if (state == State.Error)
        {
            Debugger.LogError("TCPClient error : " + state);
            Debugger.LogException(connection.EndError);
        }
        else if (!connection.SendTimedOut)
        {
            Debugger.LogError("TCPClient receive failed!!");
        }

        var left = connection.Ring.length;
        if (left > 0)
        {
            Debugger.LogWarning("TCPClient dropped " + left + " bytes of an incomplete frame");
        }

        Disconnected?.Invoke(state);
    }

    private void ReceiveLoop(TcpConnection connection)
    {
        try
        {
            var ring = connection.Ring;
            var fullWaits = 0;
            while (!connection.Stopping && !connection.HasEnded)
            {
                // Receive no more than fits: nothing received is ever dropped, and a server that outpaces the
                // main thread is held back by the socket's own flow control.
                var free = ring.Capacity - ring.length;
                if (free <= 0)
                {
                    _circularBufferFull = true;
                    if (++fullWaits >= Math.Max(1, TryCountOfRecvBufferFull))
                    {
                        Debugger.LogColor("FF0000FF", "wait msg time out!", true);
                        fullWaits = 0;
                    }

                    connection.Wait(FullRingWait);
                    continue;
                }

                fullWaits = 0;

                // While the main thread dispatches, it takes the bytes itself; this thread only looks again later.
                var mainActive = connection.MainThreadActiveFor(Environment.TickCount64);
                if (mainActive > 0)
                {
                    connection.Wait(TimeSpan.FromMilliseconds(mainActive));
                    continue;
                }

                // The bounded wait lets the loop notice a main thread that started dispatching again.
                if (!connection.Socket.Poll(ReadableWaitMicroseconds, SelectMode.SelectRead))
                {
                    continue;
                }

                if (connection.ReceiveReady(out _) == TcpReceiveResult.Ended)
                {
                    return;
                }
            }
        }
        catch (Exception ex)
        {
            if (!connection.Stopping)
            {
                connection.End(State.Error, ex);
            }
        }
    }

    private void SetState(State state) => Volatile.Write(ref _state, (int)state);
}
