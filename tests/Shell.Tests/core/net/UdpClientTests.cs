/*
 * Checks the client when it is bound to an IPv4 loopback address: whom it listens to, what it
 * drops, and how it behaves after a throwing handler and after Stop. Two real sockets play the
 * room server and a stranger, and the constructor starts the client with the dispatcher and
 * recording handler behind it. The client only hears its peer, so each test first sets one, either
 * by sending to the room or by assigning Peer. Received data is read only after a wait on a
 * counter.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Engine;

namespace Shell.Tests.Core.Net;

[Collection(DebuggerCollection.Name)]
public sealed class UdpClientTests : IDisposable
{
    private readonly DebuggerScope _log = new();
    private readonly Socket _room = Bound();
    private readonly Socket _stranger = Bound();
    /// <summary>
    /// Port 0 lets the system choose a free port, so the real one has to be read from LocalEndPoint
    /// once the client runs.
    /// </summary>
    private readonly Base.UDPClient _client = new("127.0.0.1", 0);
    private readonly UDPMsgHandle _dispatcher = new();
    private readonly RecordingHandler _handler = new();

    public UdpClientTests()
    {
        _log.CaptureHook();
        _dispatcher.SetHangle(_handler);
        _dispatcher.Client = _client;
        _client.Start(_dispatcher);
    }

    private IPEndPoint RoomEndPoint => (IPEndPoint)_room.LocalEndPoint!;

    private IPEndPoint ClientEndPoint => _client.LocalEndPoint!;

    public void Dispose()
    {
        _client.Stop();
        _room.Dispose();
        _stranger.Dispose();
        _log.Dispose();
    }

    [Fact]
    public void Datagrams_of_the_room_server_reach_the_handler_and_others_are_dropped_with_a_warning()
    {
        // This send makes the room the client's peer; the stranger's datagram below is judged
        // against it.
        _dispatcher.Send(RoomEndPoint, Datagram(1), 9);
        var buffer = new byte[64];
        EndPoint sender = new IPEndPoint(IPAddress.Any, 0);
        Assert.Equal(9, _room.ReceiveFrom(buffer, ref sender));
        Assert.Equal(ClientEndPoint, sender);

        _stranger.SendTo(Datagram(2), ClientEndPoint);
        // The drop is awaited before the room sends, so the single recorded datagram, marker 3,
        // shows that marker 2 was held back.
        NetWait.Until(() => _client.DroppedDatagrams == 1, "the stranger's datagram dropped");
        _room.SendTo(Datagram(3), ClientEndPoint);
        NetWait.Until(() => _handler.Count == 1, "the room's datagram");

        Assert.Equal(3, _handler.Received[0].Data[5]);
        Assert.Equal(RoomEndPoint, _handler.Received[0].From);
        Assert.Single(_log.Hook, e => e.Kind == LogKind.Warning);
        Assert.DoesNotContain(_log.Hook, e => e.Kind is LogKind.Error or LogKind.Exception);
    }

    [Fact]
    public void A_socket_bound_to_an_ipv4_address_takes_the_room_server_in_its_mapped_form_too()
    {
        var mapped = new IPEndPoint(RoomEndPoint.Address.MapToIPv6(), RoomEndPoint.Port);

        _dispatcher.Send(mapped, Datagram(1), 9);
        var buffer = new byte[64];
        EndPoint sender = new IPEndPoint(IPAddress.Any, 0);
        Assert.Equal(9, _room.ReceiveFrom(buffer, ref sender));
        _room.SendTo(Datagram(2), sender);
        NetWait.Until(() => _handler.Count == 1, "the room's answer");

        Assert.Equal(RoomEndPoint, _client.Peer);
        Assert.Equal(RoomEndPoint, _handler.Received[0].From);
        Assert.Empty(_log.Hook);
    }

    [Fact]
    public void Short_and_mislabelled_datagrams_are_dropped_quietly_and_receiving_goes_on()
    {
        _client.Peer = RoomEndPoint;

        // Three bytes cannot hold the four-byte length field.
        _room.SendTo(new byte[3], ClientEndPoint);
        var mislabelled = Datagram(4);
        // The field now claims 10 bytes while 9 are sent.
        BinaryPrimitives.WriteInt32LittleEndian(mislabelled, 10);
        _room.SendTo(mislabelled, ClientEndPoint);
        _room.SendTo(Datagram(5), ClientEndPoint);
        NetWait.Until(() => _handler.Count == 1, "the good datagram");

        // The good datagram was sent last, so finding marker 5 in the first entry shows that
        // neither bad one was forwarded. The empty log sets these drops apart from a stranger's,
        // which warns.
        Assert.Equal(5, _handler.Received[0].Data[5]);
        Assert.Empty(_log.Hook);
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_next_datagram_still_arrives()
    {
        _client.Peer = RoomEndPoint;
        _handler.ThrowWhen = data => data[5] == 6;

        _room.SendTo(Datagram(6), ClientEndPoint);
        _room.SendTo(Datagram(7), ClientEndPoint);
        // A count of 2 includes the datagram whose handling threw, so the handler counts it before
        // throwing, and the exception has not ended the receiving.
        NetWait.Until(() => _handler.Count == 2, "both datagrams");

        Assert.Contains(_log.Hook, e => e.Kind == LogKind.Exception);
    }

    [Fact]
    public void After_stop_nothing_reaches_the_handler_and_sending_only_logs()
    {
        _client.Peer = RoomEndPoint;
        // Taken before Stop, because the property asks the running client for its address.
        var port = ClientEndPoint;

        _client.Stop();
        _room.SendTo(Datagram(8), port);
        // Sending through a stopped client must not throw; the log text checked below is its only
        // trace.
        _dispatcher.Send(RoomEndPoint, Datagram(9), 9);

        Assert.False(_client.IsReceiving);
        Assert.Null(_client.Peer);
        Assert.Equal(0, _handler.Count);
        Assert.Contains(_log.Hook, e => e.Text == "send buffer fail!  The udpClient is null!");
    }

    private static byte[] Datagram(byte marker)
    {
        var datagram = new byte[9];
        BinaryPrimitives.WriteInt32LittleEndian(datagram, 9);
        datagram[4] = 1;
        datagram[5] = marker;
        return datagram;
    }

    private static Socket Bound()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        // A datagram that never comes fails the test after ten seconds instead of hanging it.
        socket.ReceiveTimeout = 10_000;
        return socket;
    }
}
