using System.Globalization;
using System.Net.Sockets;
using Base;

namespace Shell.Core.Net;

/// <summary>A connect of a <see cref="TCPClient"/> under way: its socket, the connecting task and its deadline.</summary>
internal sealed class TcpConnectAttempt
{
    public TcpConnectAttempt(Socket socket, string target, TimeSpan timeout, Action<bool, string>? callback)
    {
        Socket = socket;
        Target = target;
        Timeout = timeout;
        Callback = callback;
        Deadline = timeout == System.Threading.Timeout.InfiniteTimeSpan
            ? long.MaxValue
            : Environment.TickCount64 + (long)Math.Max(0, timeout.TotalMilliseconds);
        Cancel = new CancellationTokenSource();
    }

    public Socket Socket { get; }

    /// <summary>Host and port, for log lines and error texts.</summary>
    public string Target { get; }

    public TimeSpan Timeout { get; }

    public Action<bool, string>? Callback { get; }

    public long Deadline { get; }

    public CancellationTokenSource Cancel { get; }

    public Task Task { get; set; } = Task.CompletedTask;

    public bool IsDue => Task.IsCompleted || Environment.TickCount64 >= Deadline;

    public bool Succeeded => Task.IsCompletedSuccessfully;

    /// <summary>Why the attempt failed, once it is due and did not succeed.</summary>
    public Exception Failure =>
        Task.IsFaulted && Task.Exception?.InnerException is { } inner && inner is not OperationCanceledException
            ? inner
            : new TimeoutException(string.Create(CultureInfo.InvariantCulture, $"connect to {Target} timed out after {Timeout.TotalSeconds:0.###} s"));

    /// <summary>
    /// Connects <paramref name="socket"/> with a blocking connect on a thread of its own, so that the socket never
    /// joins the runtime's asynchronous event loop: such a socket wakes the event thread on every packet in either
    /// direction, which costs each frame of steady traffic a thread wake-up. Cancelling closes the socket, which
    /// ends the connect.
    /// </summary>
    public static Task ConnectBlocking(Socket socket, string host, int port, CancellationToken token) =>
        Task.Factory.StartNew(
            () =>
            {
                using (token.UnsafeRegister(static s => ((Socket)s!).Dispose(), socket))
                {
                    socket.Connect(host, port);
                }

                // A cancellation that raced the end of the connect may have closed the socket.
                token.ThrowIfCancellationRequested();
            },
            CancellationToken.None,
            TaskCreationOptions.LongRunning,
            TaskScheduler.Default);

    /// <summary>Gives up the attempt: cancels the connect and closes its socket.</summary>
    public void Abandon()
    {
        try
        {
            Cancel.Cancel();
        }
        catch (Exception)
        {
            // A faulting cancellation callback must not stop the clean-up.
        }

        Socket.Dispose();
        Cancel.Dispose();
    }
}
