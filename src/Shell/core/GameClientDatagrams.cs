using System.Collections.Concurrent;
using System.Net;
using Base;

namespace Shell.Core;


/// <summary>
/// Datagrams for the scripts: once opened, it is the datagram dispatcher's handler (in place of a voice
/// room) and keeps every checked datagram from the room server until a script takes it on the main thread
/// with <see cref="Receive"/>. At most <see cref="Capacity"/> wait; beyond that the oldest are dropped.
/// </summary>
public sealed class GameClientDatagrams : IUDPHandle
{
    /// <summary>How many received datagrams wait at most.</summary>
    public const int Capacity = 256;

    private readonly UDPClient _client;
    private readonly ConcurrentQueue<byte[]> _received = new();

    // Orders the receive thread's enqueue against opening and closing, so nothing from before either is kept.
    private readonly object _gate = new();
    private int _dropped;
    private volatile bool _open;

    internal GameClientDatagrams(UDPClient client)
    {
        _client = client;
    }

    /// <summary>True while this is the dispatcher's handler.</summary>
    public bool IsOpen => _open;

    /// <summary>Datagrams waiting for <see cref="Receive"/>.</summary>
    public int Count => _received.Count;

    /// <summary>Datagrams dropped because <see cref="Capacity"/> were waiting.</summary>
    public int Dropped => Volatile.Read(ref _dropped);

    /// <summary>
    /// Takes the datagrams from the dispatcher, starting with none waiting: whatever was left from an earlier
    /// opening is forgotten. A voice room that registers later takes them back.
    /// </summary>
    public void Open()
    {
        lock (_gate)
        {
            _received.Clear();
            _open = true;
        }

        UDPMsgHandle.Instance.SetHangle(this);
    }

    /// <summary>Gives the dispatcher up (when it is still ours) and forgets what waits.</summary>
    public void Close()
    {
        if (!_open)
        {
            return;
        }

        lock (_gate)
        {
            _open = false;
            _received.Clear();
        }

        if (ReferenceEquals(UDPMsgHandle.Instance.Handler, this))
        {
            UDPMsgHandle.Instance.SetHangle(null);
        }
    }

    /// <summary>
    /// Sends the whole of <paramref name="data"/> as one datagram to the numeric address and port, which become
    /// the peer whose datagrams are accepted. Failures are only logged.
    /// </summary>
    public void Send(string ip, int port, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(ip);
        ArgumentNullException.ThrowIfNull(data);
        var target = new IPEndPoint(IPAddress.Parse(ip), port);
        _client.Peer = target;
        UDPMsgHandle.Instance.Send(target, data, data.Length);
    }

    /// <summary>The oldest datagram waiting (its whole bytes, length field included), or null.</summary>
    public byte[]? Receive() => _received.TryDequeue(out var datagram) ? datagram : null;

    /// <summary>Called on the receive thread with a datagram that passed the dispatcher's length check.</summary>
    public void Handle(IPEndPoint ip, byte[] buffer, int length)
    {
        if (!_open)
        {
            return;
        }

        var datagram = buffer.AsSpan(0, length).ToArray();
        lock (_gate)
        {
            if (!_open)
            {
                return;
            }

            _received.Enqueue(datagram);
            while (_received.Count > Capacity && _received.TryDequeue(out _))
            {
                Interlocked.Increment(ref _dropped);
            }
        }
    }
}
