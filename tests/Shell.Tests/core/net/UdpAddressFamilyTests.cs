/*
 * Exercises a UDP client that has no local address of its own against plain loopback sockets,
 * which play the room server and a stranger. Each test case gets a fresh instance, whose
 * constructor chains client, dispatcher and recording handler and starts the client. A datagram
 * that passes the client's sender check goes on to the dispatcher and then to the handler. Arrival
 * is not immediate, so the tests wait on a counter before they read what was recorded.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Engine;

namespace Shell.Tests.Core.Net;

/// <summary>A client without a local binding reaches a room server over IPv4 and IPv6 alike, and still hears only it.</summary>
[Collection(DebuggerCollection.Name)]
public sealed class UdpAddressFamilyTests : IDisposable
{
    private readonly DebuggerScope _log = new();
    private readonly List<Socket> _sockets = new();
    private readonly Base.UDPClient _client = new();
    private readonly UDPMsgHandle _dispatcher = new();
    private readonly RecordingHandler _handler = new();

    public UdpAddressFamilyTests()
    {
        _log.CaptureHook();
        // The handler and the client are set before Start, because a dispatcher without a handler
        // drops what it is given.
        _dispatcher.SetHangle(_handler);
        _dispatcher.Client = _client;
        _client.Start(_dispatcher);
    }

    public void Dispose()
    {
        // The client stops first, so that it is no longer receiving while the sockets and the log
        // are taken down.
        _client.Stop();
        _sockets.ForEach(s => s.Dispose());
        _log.Dispose();
    }

    /// <summary>The room's own address, and the address the client is given for it.</summary>
    public static TheoryData<string, string> Rooms => new()
    {
        { "127.0.0.1", "127.0.0.1" },
        { "::1", "::1" },
        { "127.0.0.1", "::ffff:127.0.0.1" },
    };

    [Theory]
    [MemberData(nameof(Rooms))]
    public void A_room_server_of_either_family_is_reached_and_heard(string roomAddress, string given)
    {
        var room = Bound(IPAddress.Parse(roomAddress));
        var roomEndPoint = (IPEndPoint)room.LocalEndPoint!;
        var target = new IPEndPoint(IPAddress.Parse(given), roomEndPoint.Port);

        _dispatcher.Send(target, Datagram(1), 9);
        var buffer = new byte[64];
        // ReceiveFrom needs an end point of the socket's own family to fill in; the address put
        // here is overwritten with the sender's.
        EndPoint client = new IPEndPoint(room.AddressFamily == AddressFamily.InterNetwork ? IPAddress.Any : IPAddress.IPv6Any, 0);
        Assert.Equal(9, room.ReceiveFrom(buffer, ref client));
        room.SendTo(Datagram(2), client);
        NetWait.Until(() => _handler.Count == 1, "the room's answer");

        // The handler sees the room in its own family's form, whatever form it was given in.
        Assert.Equal(roomEndPoint, _handler.Received[0].From);
        Assert.Equal(roomEndPoint, _client.Peer);
        Assert.Equal(2, _handler.Received[0].Data[5]);
        Assert.DoesNotContain(_log.Hook, e => e.Kind is LogKind.Error or LogKind.Exception);
    }

    [Theory]
    [InlineData("127.0.0.1", "::1")]
    [InlineData("::1", "127.0.0.1")]
    public void The_same_port_in_the_other_family_is_not_the_room_server(string roomAddress, string strangerAddress)
    {
        var room = Bound(IPAddress.Parse(roomAddress));
        var port = ((IPEndPoint)room.LocalEndPoint!).Port;
        var stranger = Bound(IPAddress.Parse(strangerAddress), port);
        _client.Peer = (IPEndPoint)room.LocalEndPoint!;
        // The client has one port for both families, but a socket can only send within its own, so
        // each sender picks the matching loopback form.
        var to = new IPEndPoint(IPAddress.IPv6Loopback, _client.LocalEndPoint!.Port);
        var toV4 = new IPEndPoint(IPAddress.Loopback, to.Port);

        stranger.SendTo(Datagram(3), stranger.AddressFamily == AddressFamily.InterNetwork ? toV4 : to);
        // Waiting for the drop before the room sends makes the result clear: a first recorded
        // marker of 4 means that 3 was never forwarded.
        NetWait.Until(() => _client.DroppedDatagrams == 1, "the stranger's datagram dropped");
        room.SendTo(Datagram(4), room.AddressFamily == AddressFamily.InterNetwork ? toV4 : to);
        NetWait.Until(() => _handler.Count == 1, "the room's datagram");

        Assert.Equal(4, _handler.Received[0].Data[5]);
        Assert.Single(_log.Hook, e => e.Kind == LogKind.Warning);
    }

    private Socket Bound(IPAddress address, int port = 0)
    {
        if (address.AddressFamily == AddressFamily.InterNetworkV6 && !Socket.OSSupportsIPv6)
        {
            Assert.Skip("no IPv6 on this machine");
        }

        var socket = new Socket(address.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        // Listed before Bind, so that Dispose also closes a socket whose binding failed.
        _sockets.Add(socket);
        if (address.AddressFamily == AddressFamily.InterNetworkV6)
        {
            // An IPv6-only socket leaves the same port number free for the IPv4 one, which the
            // stranger test relies on.
            socket.DualMode = false;
        }

        try
        {
            socket.Bind(new IPEndPoint(address, port));
        }
        catch (SocketException) when (address.AddressFamily == AddressFamily.InterNetworkV6)
        {
            // Only a failed IPv6 binding skips the test; a failed IPv4 binding is left to fail it.
            Assert.Skip("IPv6 loopback is not available");
        }

        socket.ReceiveTimeout = 10_000;
        return socket;
    }

    /// <summary>
    /// Builds nine bytes: the length 9 as 09 00 00 00, a fixed 1, the marker at index 5, and three
    /// zeros. The marker tells the tests which datagram arrived.
    /// </summary>
    private static byte[] Datagram(byte marker)
    {
        var datagram = new byte[9];
        BinaryPrimitives.WriteInt32LittleEndian(datagram, 9);
        datagram[4] = 1;
        datagram[5] = marker;
        return datagram;
    }
}
