using System.Net.Sockets;
using Base;

namespace Shell.Core.Net;

/// <summary>
/// The receive side of one connected socket of a <see cref="TCPClient"/>. It keeps the ring it was started
/// with, so a thread that outlived its socket can never reach a later connection.
/// </summary>
/// <remarks>
/// Received bytes reach the ring from one thread at a time: the main thread takes what the socket holds at the
/// start of each dispatch, and the receive thread keeps the socket drained only while the main thread has not
/// dispatched for a while. A thread waiting in the socket is woken on every packet that arrives, and each such
/// wake-up costs the sender of the packet, or the main thread sending its own frames; with the main thread
/// taking the bytes, steady traffic wakes no thread at all.
/// </remarks>
internal sealed class TcpConnection : IDisposable
{
    /// <summary>How long after a dispatch the main thread counts as the one that takes the received bytes.</summary>
    public const int MainThreadActiveMs = 250;

    private int _feeding;
    private long _mainActiveUntil;
    private readonly ManualResetEventSlim _stop = new(false);
    private volatile bool _stopping;
    private readonly object _endLock = new();
    private volatile int _endState = -1;
    private volatile bool _sendTimedOut;

    public TcpConnection(Socket socket, CircularBuffer ring)
    {
        Socket = socket;
        Ring = ring;
    }

    public Socket Socket { get; }

    public CircularBuffer Ring { get; }

    public Thread? Thread { get; set; }

    /// <summary>Set by the client once it closed or replaced this socket: nothing the thread does counts any more.</summary>
    public bool Stopping => _stopping;

    /// <summary>True once the receive side ended by itself (server close or socket error).</summary>
    public bool HasEnded => _endState >= 0;

    public TCPClient.State EndState => (TCPClient.State)_endState;

    public Exception? EndError { get; private set; }

    /// <summary>The send time-out last set on the socket, in milliseconds (0: none); main thread only.</summary>
    public int SendTimeoutMs { get; set; }

    /// <summary>Set on the main thread once the end was reported.</summary>
    public bool Reported { get; set; }

    /// <summary>Set on the main thread when a send timed out and ended the connection from the sending side.</summary>
    public bool SendTimedOut => _sendTimedOut;

    /// <summary>
    /// Records how the connection ended; the first end recorded counts. Everything the thread pushed before is
    /// visible to a reader of <see cref="HasEnded"/>.
    /// </summary>
    public void End(TCPClient.State state, Exception? error)
    {
        lock (_endLock)
        {
            if (_endState >= 0)
            {
                return;
            }

            EndError = error;
            _endState = (int)state;
        }
    }

    /// <summary>
    /// Ends the connection from the main thread after a send that timed out: it is recorded as closed before the
    /// receive thread can see anything, and both directions are shut, which also wakes the receive thread.
    /// </summary>
    public void EndAfterSendTimeout()
    {
        _sendTimedOut = true;
        End(TCPClient.State.Close, null);
        try
        {
            Socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception)
        {
            // Already reset by the peer: the connection is over either way.
        }
    }

    /// <summary>Milliseconds left in which the main thread takes the received bytes; 0 when it has not dispatched lately.</summary>
    public long MainThreadActiveFor(long now) => Math.Max(0, Volatile.Read(ref _mainActiveUntil) - now);

    /// <summary>
    /// Called on the main thread at each dispatch: takes what the socket holds into the ring without blocking,
    /// and keeps the receive thread out of the socket for the next <see cref="MainThreadActiveMs"/>.
    /// </summary>
    public TcpReceiveResult ReceiveOnMainThread()
    {
        Volatile.Write(ref _mainActiveUntil, Environment.TickCount64 + MainThreadActiveMs);
        try
        {
            while (true)
            {
                var result = ReceiveReady(out var filled);
                if (result != TcpReceiveResult.Received || !filled)
                {
                    return result;
                }
            }
        }
        catch (Exception ex)
        {
            if (!Stopping)
            {
                End(TCPClient.State.Error, ex);
            }

            return TcpReceiveResult.Ended;
        }
    }

    /// <summary>
    /// Moves bytes the socket already holds into the ring, at most up to the ring's end, without blocking, unless
    /// another thread is doing so. <paramref name="filled"/> tells that the bytes filled all the room offered, so
    /// that more may be waiting.
    /// </summary>
    /// <exception cref="SocketException">The connection failed.</exception>
    public TcpReceiveResult ReceiveReady(out bool filled)
    {
        filled = false;
        if (Interlocked.CompareExchange(ref _feeding, 1, 0) != 0)
        {
            return TcpReceiveResult.Busy;
        }

        try
        {
            if (Stopping || HasEnded)
            {
                return TcpReceiveResult.Ended;
            }

            if (Ring.Capacity - Ring.length <= 0)
            {
                return TcpReceiveResult.RingFull;
            }

            // Readable with nothing to read is the end of the stream; either way the receive cannot block.
            if (!Socket.Poll(0, SelectMode.SelectRead))
            {
                return TcpReceiveResult.Nothing;
            }

            var room = Ring.GetWriteSpan();
            var n = Socket.Receive(room, SocketFlags.None);
            if (n < 1)
            {
                End(TCPClient.State.Close, null);
                return TcpReceiveResult.Ended;
            }

            Ring.Commit(n);
            filled = n == room.Length;
            return TcpReceiveResult.Received;
        }
        finally
        {
            Volatile.Write(ref _feeding, 0);
        }
    }

    /// <summary>Waits up to <paramref name="timeout"/> unless the client stops this connection first.</summary>
    public void Wait(TimeSpan timeout) => _stop.Wait(timeout);

    /// <summary>Stops the thread: closes the socket and waits for the thread to end.</summary>
    /// <returns>False when the thread did not end within <paramref name="timeout"/>.</returns>
    public bool Stop(TimeSpan timeout)
    {
        _stopping = true;
        _stop.Set();
        try
        {
            Socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception)
        {
            // Already reset or never fully connected: closing is all that is left.
        }

        Socket.Dispose();
        var thread = Thread;
        var ended = thread is null || thread == System.Threading.Thread.CurrentThread || thread.Join(timeout);
        if (ended)
        {
            _stop.Dispose();
        }

        return ended;
    }

    /// <summary>Stops the connection without waiting for its thread.</summary>
    public void Dispose() => Stop(TimeSpan.Zero);
}
