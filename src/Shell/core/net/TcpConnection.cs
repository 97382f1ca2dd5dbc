using System.Net.Sockets;
using Base;

namespace Shell.Core.Net;

/// <summary>
/// The receive side of one connected socket of a <see cref="TCPClient"/>. It keeps the ring it was started
/// with, so a thread that outlived its socket can never reach a later connection.
/// </summary>
internal sealed class TcpConnection : IDisposable
{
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
