using System.Net;
using System.Net.Sockets;
using Shell.Core.Net;

namespace Base;

/// <summary>
/// The datagram socket of the voice rooms: a receive thread that hands every datagram from the room server to
/// one handler, and sends on the caller's thread. Datagrams from any end point other than <see cref="Peer"/>
/// are dropped. Unless bound to an IPv4 address, the socket is an IPv6 one in dual mode, so a room server
/// may be reached over either family; IPv4 end points are always given out in their IPv4 form.
/// </summary>
public class UDPClient
{
    private const int SocketBufferSize = 65536;
    private const int PollMicroseconds = 10_000;
    private const string FailColor = "FF0000FF";
    private static readonly TimeSpan StopTimeout = TimeSpan.FromSeconds(1);

    private volatile Socket? _udpClient;
    private readonly IPEndPoint? _SelfIp;
    private volatile IUDPHandle? _hander;
    private volatile bool _isReceive;
    private volatile UdpReceiver? _receiver;
    private volatile IPEndPoint? _peer;
    private int _dropped;
    private int _warnedForeign;

    public UDPClient()
    {
    }

    /// <summary>A client that binds to the numeric address <paramref name="ip"/> and <paramref name="port"/> when started.</summary>
    public UDPClient(string ip, int port)
    {
        _SelfIp = new IPEndPoint(IPAddress.Parse(ip), port);
    }

    /// <summary>
    /// The room server this client talks to; only its datagrams reach the handler. Set it as soon as the room
    /// server's address is known; every <see cref="Send"/> also makes its target the peer. Cleared by <see cref="Stop"/>.
    /// An IPv4 address given in its IPv6-mapped form is kept in its IPv4 form.
    /// </summary>
    public IPEndPoint? Peer
    {
        get => _peer;
        set => _peer = value is null ? null : Plain(value);
    }

    /// <summary>True between <see cref="Start"/> and <see cref="Stop"/>.</summary>
    public bool IsReceiving => _isReceive;

    /// <summary>The bound local end point while started.</summary>
    public IPEndPoint? LocalEndPoint => _udpClient?.LocalEndPoint is IPEndPoint local ? Plain(local) : null;

    /// <summary>Datagrams dropped since the last start because they came from another end point than the peer.</summary>
    public int DroppedDatagrams => Volatile.Read(ref _dropped);

    /// <summary>Opens the socket and starts the receive thread, which hands datagrams to <paramref name="hander"/>.</summary>
    public void Start(IUDPHandle hander)
    {
        Stop();
        _hander = hander;
        var socket = OpenSocket(out var local);
        try
        {
            socket.Bind(local);
            socket.SendBufferSize = SocketBufferSize;
            socket.ReceiveBufferSize = SocketBufferSize;
        }
        catch (Exception)
        {
            socket.Dispose();
            throw;
        }

        Volatile.Write(ref _dropped, 0);
        Volatile.Write(ref _warnedForeign, 0);
        var receiver = new UdpReceiver(socket, hander);
        _udpClient = socket;
        _receiver = receiver;
        _isReceive = true;
        var thread = new Thread(() => ReceiveLoop(receiver))
        {
            IsBackground = true,
            Name = "UDPClient receive",
        };
        receiver.Thread = thread;
        thread.Start();
    }

    /// <summary>Ends receiving and closes the socket; once it returns, no datagram reaches the handler any more.</summary>
    public void Stop()
    {
        _isReceive = false;
        var receiver = _receiver;
        _receiver = null;
        receiver?.Stop();
        var socket = _udpClient;
        _udpClient = null;
        socket?.Dispose();
        _peer = null;
        var thread = receiver?.Thread;
        if (thread is not null && thread != Thread.CurrentThread)
        {
            thread.Join(StopTimeout);
        }
    }

    /// <summary>Sends the first <paramref name="length"/> bytes of <paramref name="buffer"/> as one datagram; failures are only logged.</summary>
    public void Send(IPEndPoint target, byte[] buffer, int length)
    {
        var socket = _udpClient;
        if (socket is null)
        {
            Debugger.LogColor(FailColor, "send buffer fail!  The udpClient is null!", true);
            return;
        }

        try
        {
            // The plain form also serves a socket bound to an IPv4 address, which cannot send to a mapped one.
            var to = Plain(target);
            _peer = to;
            var sent = socket.SendTo(buffer, 0, length, SocketFlags.None, to);
            if (sent < length)
            {
                Debugger.LogColor(FailColor, "send buffer fail!!" + length + "  send:" + sent, true);
            }
        }
        catch (ObjectDisposedException)
        {
            // Stopped by another thread after the check above.
            Debugger.LogColor(FailColor, "send buffer fail!  The udpClient is null!", true);
        }
        catch (Exception ex)
        {
            Debugger.LogException(ex);
        }
    }

    private void ReceiveLoop(UdpReceiver receiver)
    {
        try
        {
            // The buffer is reused for every datagram: a handler that keeps bytes copies them.
            var buffer = new byte[SocketBufferSize];
            EndPoint remote = new IPEndPoint(
                receiver.Socket.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any, 0);
            while (receiver.Running)
            {
                try
                {
                    var socket = receiver.Socket;
                    if (!socket.Poll(PollMicroseconds, SelectMode.SelectRead) || !receiver.Running)
                    {
                        continue;
                    }

                    var count = socket.ReceiveFrom(buffer, 0, buffer.Length, SocketFlags.None, ref remote);
                    if (!receiver.Running)
                    {
                        break;
                    }

                    // The room server's datagrams reach the handler with the peer's own end point, in its plain form.
                    var from = (IPEndPoint)remote;
                    var peer = _peer;
                    if (peer is null || !SameEndPoint(from, peer))
                    {
                        DropForeign(Plain(from));
                        continue;
                    }

                    receiver.Handler?.Handle(peer, buffer, count);
                }
                catch (SocketException ex) when (ex.SocketErrorCode == SocketError.ConnectionReset && receiver.Running)
                {
                    // Some stacks report an earlier datagram's unreachable port here; it is no fault of ours.
                }
                catch (Exception ex)
                {
                    if (!receiver.Running)
                    {
                        break;
                    }

                    Debugger.LogException(ex);
                }
            }
        }
        catch (Exception ex)
        {
            // Only the logging above can get here; the thread must end quietly rather than take the process down.
            try
            {
                Console.Error.WriteLine("UDPClient receive thread: " + ex);
            }
            catch (Exception)
            {
                // Nothing is left to report to.
            }
        }
    }

    /// <summary>
    /// The socket for the local binding: IPv4 when bound to an IPv4 address, otherwise IPv6 in dual mode (falling
    /// back to IPv4 where the system has no IPv6).
    /// </summary>
    private Socket OpenSocket(out IPEndPoint local)
    {
        var self = _SelfIp is null ? null : Plain(_SelfIp);
        var anyIPv4 = self is not null && self.Address.Equals(IPAddress.Any);
        if (self is { AddressFamily: AddressFamily.InterNetwork } && !anyIPv4)
        {
            local = self;
            return new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        }

        var port = self?.Port ?? 0;
        if (!Socket.OSSupportsIPv6)
        {
            local = new IPEndPoint(IPAddress.Any, port);
            return new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        }

        local = self is null || anyIPv4 ? new IPEndPoint(IPAddress.IPv6Any, port) : self;
        var socket = new Socket(AddressFamily.InterNetworkV6, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            socket.DualMode = true;
        }
        catch (Exception)
        {
            socket.Dispose();
            throw;
        }

        return socket;
    }

    /// <summary>An IPv6-mapped IPv4 end point in its IPv4 form; any other end point as it is.</summary>
    private static IPEndPoint Plain(IPEndPoint endPoint) =>
        endPoint.Address.IsIPv4MappedToIPv6 ? new IPEndPoint(endPoint.Address.MapToIPv4(), endPoint.Port) : endPoint;

    /// <summary>Whether two end points name the same address and port, an IPv4 address and its mapped form being one.</summary>
    private static bool SameEndPoint(IPEndPoint received, IPEndPoint peer)
    {
        if (received.Port != peer.Port)
        {
            return false;
        }

        var address = received.Address;
        if (address.IsIPv4MappedToIPv6 && peer.AddressFamily == AddressFamily.InterNetwork)
        {
            return address.MapToIPv4().Equals(peer.Address);
        }

        return address.Equals(peer.Address);
    }

    private void DropForeign(IPEndPoint from)
    {
        Interlocked.Increment(ref _dropped);
        if (Interlocked.Exchange(ref _warnedForeign, 1) == 0)
        {
            Debugger.LogWarning("UDPClient dropped a datagram from " + from + ": not the room server "
                + (_peer?.ToString() ?? "(none yet)"));
        }
    }
}
