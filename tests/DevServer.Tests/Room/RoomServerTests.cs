/*
 * Tests the room server's datagram exchange over loopback, using the UDP client classes to talk to
 * it. Tests send through _dispatcher; replies arrive in Handle, which queues them in _received,
 * and NextDatagram polls that queue from the test thread. Each test case has its own host and
 * client.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using DevServer.Room;

namespace DevServer.Tests.Room;

public sealed class RoomServerTests : IAsyncLifetime, Base.IUDPHandle
{
    private readonly ConcurrentQueue<byte[]> _received = new();
    private readonly UDPMsgHandle _dispatcher = new();
    private readonly Base.UDPClient _client = new("127.0.0.1", 0);
    private DevServerHost _host = null!;

    public ValueTask InitializeAsync()
    {
        _host = DevServerHost.StartLoopback();
        // The dispatcher gets its handler and client before Start, so both are in place when the
        // first datagram arrives.
        _dispatcher.SetHangle(this);
        _dispatcher.Client = _client;
        _client.Start(_dispatcher);
        return ValueTask.CompletedTask;
    }

    public async ValueTask DisposeAsync()
    {
        _client.Stop();
        await _host.DisposeAsync();
    }

    /// <summary>
    /// Only the first length bytes are the datagram. They are copied so that the queued entry does
    /// not depend on later use of the buffer.
    /// </summary>
    void Base.IUDPHandle.Handle(IPEndPoint ip, byte[] buffer, int length) => _received.Enqueue(buffer.AsSpan(0, length).ToArray());

    [Fact]
    public void A_handshake_is_accepted_and_the_player_recorded()
    {
        var handshake = RoomDatagram.BuildHandshake(42);

        _dispatcher.Send(_host.RoomEndPoint, handshake, handshake.Length);

        var reply = NextDatagram();
        // Four bytes of little-endian total length (4 + 1 + 1 = 6), one type byte, then the
        // payload, where 1 means accepted.
        Assert.Equal([6, 0, 0, 0, RoomDatagram.Handshake, 1], reply);
        Assert.Equal(42, _host.Room.Players[_client.LocalEndPoint!]);
    }

    [Fact]
    public void A_handshake_of_the_wrong_size_is_refused()
    {
        var handshake = RoomDatagram.Build(RoomDatagram.Handshake, [1, 2]);

        _dispatcher.Send(_host.RoomEndPoint, handshake, handshake.Length);

        // Index 5 is the first payload byte after the five-byte header; 0 means refused.
        Assert.Equal(0, NextDatagram()[5]);
        Assert.Empty(_host.Room.Players);
    }

    [Theory]
    [InlineData(RoomDatagram.Ping, 8)]
    [InlineData(RoomDatagram.Frame, 300)]
    public void Pings_and_frames_come_back_as_they_went(byte type, int payload)
    {
        var datagram = RoomDatagram.Build(type, Enumerable.Range(0, payload).Select(i => (byte)(i * 3)).ToArray());

        _dispatcher.Send(_host.RoomEndPoint, datagram, datagram.Length);

        Assert.Equal(datagram, NextDatagram());
    }

    [Fact]
    public void Malformed_datagrams_get_no_answer_and_the_room_goes_on()
    {
        var mislabelled = RoomDatagram.Build(RoomDatagram.Ping, [1, 2, 3]);
        BinaryPrimitives.WriteInt32LittleEndian(mislabelled, 99);
        var ping = RoomDatagram.Build(RoomDatagram.Ping, [7]);

        // Three bad datagrams: one shorter than the header, one whose length field says 99 while
        // it holds 8 bytes, and one of type 9. The good ping goes last, so its echo arriving first
        // shows that the others went unanswered.
        _dispatcher.Send(_host.RoomEndPoint, [1, 2, 3], 3);
        _dispatcher.Send(_host.RoomEndPoint, mislabelled, mislabelled.Length);
        _dispatcher.Send(_host.RoomEndPoint, RoomDatagram.Build(9, []), 5);
        _dispatcher.Send(_host.RoomEndPoint, ping, ping.Length);

        Assert.Equal(ping, NextDatagram());
        Assert.True(_received.IsEmpty);
    }

    /// <summary>
    /// Waits up to 5000 polls of at least 2 ms, about ten seconds, before failing. Assert.Fail
    /// throws, so the final return only satisfies the compiler.
    /// </summary>
    private byte[] NextDatagram()
    {
        for (var i = 0; i < 5000; i++)
        {
            if (_received.TryDequeue(out var datagram))
            {
                return datagram;
            }

            Thread.Sleep(2);
        }

        Assert.Fail("no datagram came back");
        return [];
    }
}
