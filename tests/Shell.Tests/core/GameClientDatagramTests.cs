/*
 * Exercises the queue that keeps datagrams for the scripts, with a real UDP socket on the loopback
 * address playing the room server. The client has to send first, because the room learns the
 * address for its answers from that datagram. Answers arrive in their own time, so the tests wait
 * for Count before they call Receive, which gives the oldest one or null when none waits.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Shell.Core;
using Shell.Tests.Core.Net;
using Shell.Tests.Scripting;

namespace Shell.Tests.Core;

/// <summary>The scripts' datagrams through the game client: sent to the room server, kept until taken, dropped when too many wait.</summary>
[Collection(ScriptHostCollection.Name)]
public sealed class GameClientDatagramTests : IDisposable
{
    private readonly GameClientBed _bed = new("local Game = define('Game')");
    private readonly Socket _room = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly GameClient _client;

    public GameClientDatagramTests()
    {
        // Port 0 lets the system pick a free port, which RoomPort reads back after the binding.
        _room.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        // A datagram that never comes ends in an exception after ten seconds instead of blocking
        // the run.
        _room.ReceiveTimeout = 10_000;
        _client = _bed.Create();
    }

    private int RoomPort => ((IPEndPoint)_room.LocalEndPoint!).Port;

    public void Dispose()
    {
        _room.Dispose();
        _bed.Dispose();
    }

    [Fact]
    public void A_datagram_goes_to_the_room_server_and_its_answer_waits_for_the_script()
    {
        var datagrams = _client.Datagrams;
        datagrams.Open();

        datagrams.Send("127.0.0.1", RoomPort, Datagram(0, 7));
        var (sent, from) = ReceiveAtRoom();
        _room.SendTo(Datagram(0, 1), from);
        // Three bytes are too few even for the length field. This one is sent between two whole
        // datagrams, and only those two may be counted and handed out, in the order of sending.
        _room.SendTo(new byte[] { 1, 2, 3 }, from);
        _room.SendTo(Datagram(1, 2), from);
        NetWait.Until(() => datagrams.Count == 2, "the answers are kept");

        Assert.Equal(Datagram(0, 7), sent);
        Assert.Equal(Datagram(0, 1), datagrams.Receive());
        Assert.Equal(Datagram(1, 2), datagrams.Receive());
        Assert.Null(datagrams.Receive());
    }

    [Fact]
    public void Beyond_the_capacity_the_oldest_datagrams_are_dropped()
    {
        var datagrams = _client.Datagrams;
        datagrams.Open();
        var from = new IPEndPoint(IPAddress.Loopback, RoomPort);

        // Handle is called directly, so neither loss nor timing of the network plays a part. The
        // values run from 0 to Capacity + 2; the three oldest, 0 to 2, are dropped and 3 is the
        // first one left.
        for (var i = 0; i < GameClientDatagrams.Capacity + 3; i++)
        {
            var d = Datagram(2, i);
            datagrams.Handle(from, d, d.Length);
        }

        Assert.Equal(GameClientDatagrams.Capacity, datagrams.Count);
        Assert.Equal(3, datagrams.Dropped);
        Assert.Equal(Datagram(2, 3), datagrams.Receive());
    }

    [Fact]
    public void Closing_gives_the_dispatcher_up_only_while_it_is_still_ours()
    {
        var datagrams = _client.Datagrams;
        datagrams.Open();
        // Opening makes this object the dispatcher's handler, and closing clears the handler
        // again.
        Assert.Same(datagrams, UDPMsgHandle.Instance.Handler);
        datagrams.Close();
        Assert.Null(UDPMsgHandle.Instance.Handler);

        datagrams.Open();
        var room = new ChatRoom();
        // The chat room takes the handler over while the datagrams are open; the close that
        // follows must leave it in place and still end in the closed state.
        room.Init();
        datagrams.Close();

        Assert.Same(room, UDPMsgHandle.Instance.Handler);
        Assert.False(datagrams.IsOpen);
    }

    /// <summary>
    /// The false case opens an object that is already open, which must empty the queue just as a
    /// close and a new opening do.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reopening_forgets_the_datagrams_left_waiting(bool closeFirst)
    {
        var datagrams = _client.Datagrams;
        datagrams.Open();
        datagrams.Send("127.0.0.1", RoomPort, Datagram(0, 7));
        var (_, from) = ReceiveAtRoom();
        _room.SendTo(Datagram(3, 1), from);
        _room.SendTo(Datagram(3, 2), from);
        NetWait.Until(() => datagrams.Count == 2, "the datagrams to wait");

        if (closeFirst)
        {
            datagrams.Close();
        }

        datagrams.Open();

        Assert.Equal(0, datagrams.Count);
        Assert.Null(datagrams.Receive());
        // The address learned before the reopening is used again, so the client must still receive
        // on the same port.
        _room.SendTo(Datagram(3, 3), from);
        NetWait.Until(() => datagrams.Count == 1, "the datagram sent after the reopening");
        Assert.Equal(Datagram(3, 3), datagrams.Receive());
        Assert.Null(datagrams.Receive());
    }

    /// <summary>
    /// Nine bytes: the total length as a little-endian int, the type at offset 4 and the value at
    /// offset 5. Datagram(0, 7) is 9 0 0 0, 0, 7 0 0 0.
    /// </summary>
    private static byte[] Datagram(byte type, int value)
    {
        var d = new byte[9];
        BinaryPrimitives.WriteInt32LittleEndian(d, d.Length);
        d[4] = type;
        BinaryPrimitives.WriteInt32LittleEndian(d.AsSpan(5), value);
        return d;
    }

    private (byte[] Data, EndPoint From) ReceiveAtRoom()
    {
        var buffer = new byte[64];
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        // ReceiveFrom replaces the placeholder address with the sender's, and only the n bytes
        // received are returned, so that whole arrays can be compared.
        var n = _room.ReceiveFrom(buffer, ref from);
        return (buffer[..n], from);
    }
}
