/*
 * Follows received bytes from the socket through the client's receive ring to the harness: how
 * frames are cut out, how many one Run hands over, and how the end of a connection is reported.
 * The ring fills without any call to Run, but messages are handed over by Run. Tests that count
 * messages per run therefore send, wait on Buffered or RingFull, and only then call RunOnce, so
 * the count does not hang on timing. Where only the final sequence matters, they pump instead.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using Engine;

namespace Shell.Tests.Core.Net;

[Collection(DebuggerCollection.Name)]
public sealed class TcpDispatchTests : IDisposable
{
    /// <summary>
    /// Capacity of the receive ring, 1,048,576 bytes, and so also the longest possible frame, its
    /// four-byte length field included.
    /// </summary>
    private const int Ring = 1 << 20;

    private readonly DebuggerScope _log = new();
    private readonly LoopbackPeer _peer = new();
    private readonly ClientHarness _harness = new();

    public TcpDispatchTests()
    {
        _log.CaptureHook();
    }

    private Base.TCPClient Client => _harness.Client;

    public void Dispose()
    {
        _harness.Dispose();
        _peer.Dispose();
        _log.Dispose();
    }

    [Fact]
    public void A_frame_split_across_reads_is_dispatched_once_complete()
    {
        var server = Connect();
        var frame = WireFrames.Server("hello, split frame"u8);

        // Seven bytes carry the length field and three of the 18 body bytes, so the frame's size
        // is known but the frame is not complete.
        server.Send(frame.AsSpan(0, 7));
        NetWait.Until(() => Client.Buffered == 7, "first part buffered");
        Assert.Equal(0, _harness.RunOnce());

        server.Send(frame.AsSpan(7));
        // Reaching all 22 bytes also shows that the run above left the first seven in the ring.
        NetWait.Until(() => Client.Buffered == frame.Length, "whole frame buffered");
        Assert.Equal(1, _harness.RunOnce());
        Assert.Equal("hello, split frame"u8.ToArray(), _harness.Messages[0]);
        Assert.Equal(0, _harness.RunOnce());
    }

    [Fact]
    public void Several_frames_in_one_read_are_dispatched_in_the_same_frame()
    {
        var server = Connect();
        var both = WireFrames.Concat(WireFrames.Server("one"u8), WireFrames.Server("two"u8));

        server.Send(both);
        // Both seven-byte frames must be in the ring first; an earlier run could deliver one and
        // leave the other.
        NetWait.Until(() => Client.Buffered == both.Length, "both frames buffered");

        Assert.Equal(2, _harness.RunOnce());
        Assert.Equal(["one", "two"], _harness.Messages.Select(m => System.Text.Encoding.ASCII.GetString(m)));
    }

    [Fact]
    public void At_most_five_frames_are_dispatched_a_frame()
    {
        var server = Connect();
        var frames = WireFrames.Concat(Enumerable.Range(0, 7).Select(i => WireFrames.Server([(byte)i])).ToArray());

        server.Send(frames);
        NetWait.Until(() => Client.Buffered == frames.Length, "seven frames buffered");

        // Five is the limit for one run; the sixth and seventh frames stay in the ring, in order,
        // for the next.
        Assert.Equal(5, _harness.RunOnce());
        Assert.Equal(2, _harness.RunOnce());
        Assert.Equal(Enumerable.Range(0, 7).Select(i => (byte)i), _harness.Messages.Select(m => m[0]));
    }

    [Fact]
    public void After_the_ring_ran_full_every_frame_is_taken_then_the_limit_applies_again()
    {
        var server = Connect();
        // With its length field the frame is 1024 bytes, and 1024 such frames fill the ring to the
        // last byte, which the next assertion but one confirms.
        var frame = WireFrames.Server(new byte[1020]);
        var ringFull = WireFrames.Concat(Enumerable.Repeat(frame, Ring / frame.Length).ToArray());
        Assert.Equal(Ring, ringFull.Length);

        server.Send(ringFull);
        NetWait.Until(() => Client.RingFull, "the ring to run full");

        // The limit of five does not hold once the ring has run full: one run hands over all 1024
        // frames and clears the flag.
        Assert.Equal(Ring / frame.Length, _harness.RunOnce());
        Assert.False(Client.RingFull);

        var seven = WireFrames.Concat(Enumerable.Repeat(frame, 7).ToArray());
        server.Send(seven);
        NetWait.Until(() => Client.Buffered == seven.Length, "seven more frames buffered");
        Assert.Equal(5, _harness.RunOnce());
        Assert.Equal(2, _harness.RunOnce());
        Assert.DoesNotContain(_log.Hook, e => e.Kind is LogKind.Error or LogKind.Exception);
    }

    [Fact]
    public void Frames_that_wrap_round_the_end_of_the_ring_arrive_whole()
    {
        var server = Connect();

        // Frame lengths that put the ring's end inside a length field, inside a body, and on a frame's start.
        int[] lengths = [Ring - 2, 1000, Ring - 998 - 500, 1000, Ring - 500, 10, 4, 77];
        var random = new Random(5);
        // Counted from offset 0, the first frame ends at Ring - 2, so the next length field has
        // two bytes on each side of the wrap. That frame ends at 998 and the third at Ring - 500,
        // so the body of the fourth wraps and ends at 500. The fifth then ends exactly at Ring,
        // and the sixth starts at 0.
        var messages = lengths.Select(length =>
        {
            var message = new byte[length - 4];
            random.NextBytes(message);
            return message;
        }).ToList();
        var stream = WireFrames.Concat(messages.Select(m => WireFrames.Server(m)).ToArray());
        // The stream is 3 * Ring + 91 bytes, more than the ring can take, so Send may block until
        // frames are taken out. It needs its own thread while this one pumps.
        var sender = new Thread(() => server.Send(stream));
        sender.Start();

        NetWait.Pump(Client, () => _harness.Count == messages.Count, "every frame");
        Assert.True(sender.Join(TimeSpan.FromSeconds(30)));

        Assert.Equal(messages, _harness.Messages);
        Assert.Equal(0, Client.Buffered);
        Assert.True(Client.Connected);
    }

    [Fact]
    public void A_frame_of_four_bytes_gives_an_empty_message_and_a_frame_as_long_as_the_ring_still_arrives()
    {
        var server = Connect();
        var empty = WireFrames.Server([]);
        // The length field counts its own four bytes, so an empty message has length 4, written
        // little-endian.
        Assert.Equal([4, 0, 0, 0], empty);
        var largest = WireFrames.Server(new byte[Ring - 4]);

        // Together the two frames are four bytes longer than the ring, so the large one can be
        // complete only after the empty one has been taken out.
        server.Send(empty);
        server.Send(largest);
        NetWait.Pump(Client, () => _harness.Count == 2, "both frames");

        Assert.Empty(_harness.Messages[0]);
        Assert.Equal(Ring - 4, _harness.Messages[1].Length);
        Assert.True(Client.Connected);
    }

    /// <summary>
    /// Lengths 0 to 3 cannot cover the field itself, and Ring + 1 can never fit. The last two are
    /// negative when read as signed, 0xFFFFFFFF being -1, so they would slip past a signed check
    /// against the upper limit alone.
    /// </summary>
    [Theory]
    [InlineData(0u)]
    [InlineData(1u)]
    [InlineData(3u)]
    [InlineData((uint)Ring + 1)]
    [InlineData(0x8000_0000u)]
    [InlineData(0xFFFF_FFFFu)]
    public void An_impossible_length_field_closes_the_connection_after_the_frames_before_it(uint length)
    {
        var server = Connect();
        var bad = new byte[8];
        BinaryPrimitives.WriteUInt32LittleEndian(bad, length);
        var stream = WireFrames.Concat(WireFrames.Server("before"u8), bad, WireFrames.Server("after"u8));

        server.Send(stream);
        NetWait.Until(() => Client.Buffered == stream.Length, "all bytes buffered");
        _harness.RunOnce();

        Assert.Equal(["message 6", "disconnected Close"], _harness.Events);
        Assert.Equal(Base.TCPClient.State.Close, Client.CurrentState);
        Assert.False(Client.Connected);
        // The logged length is unsigned: 0xFFFFFFFF has to appear as 4294967295.
        Assert.Contains(_log.Hook, e => e.Kind == LogKind.Error && e.Text.StartsWith("Invalid msg[len=" + length + "]", StringComparison.Ordinal));

        // A further run must not pick up the frame that follows the bad field.
        _harness.RunOnce();
        Assert.Single(_harness.Messages);
    }

    [Fact]
    public void Frames_received_before_the_server_closed_are_dispatched_before_the_close_is_reported()
    {
        var server = Connect();
        var frames = WireFrames.Concat(Enumerable.Range(0, 7).Select(i => WireFrames.Server([(byte)i])).ToArray());
        server.Send(frames);
        server.Shutdown(SocketShutdown.Both);
        server.Close();

        // Seven frames need at least two runs at five a run, so the close has to be held back
        // until the last two are out.
        NetWait.Pump(Client, () => _harness.Events.Count == 8, "seven messages and the close");

        Assert.Equal(Enumerable.Repeat("message 1", 7).Append("disconnected Close"), _harness.Events);
        Assert.Equal(Base.TCPClient.State.Close, Client.CurrentState);
        Assert.False(Client.Connected);
        Assert.Contains(_log.Hook, e => e.Kind == LogKind.Error && e.Text == "TCPClient receive failed!!");
    }

    [Fact]
    public void A_reset_connection_is_reported_as_an_error_once()
    {
        var server = Connect();
        // Lingering for zero seconds makes Close reset the connection instead of ending it in
        // order, which the client reports as Error rather than Close.
        server.LingerState = new LingerOption(true, 0);
        server.Close();

        NetWait.Pump(Client, () => _harness.Events.Count > 0, "the end");
        // Would reveal a disconnect that is reported a second time.
        _harness.RunOnce();

        Assert.Equal(["disconnected Error"], _harness.Events);
        Assert.Equal(Base.TCPClient.State.Error, Client.CurrentState);
        Assert.Contains(_log.Hook, e => e.Kind == LogKind.Error && e.Text == "TCPClient error : Error");
        Assert.Contains(_log.Hook, e => e.Kind == LogKind.Exception);
    }

    [Fact]
    public void Nothing_from_a_closed_or_replaced_connection_reaches_the_next_one()
    {
        var first = Connect();
        first.Send(WireFrames.Server("stale"u8));
        // The frame has to be in the ring before Close, or the test would not show that buffered
        // bytes are discarded.
        NetWait.Until(() => Client.Buffered > 0, "the stale frame buffered");

        Client.Close();
        Assert.Equal(Base.TCPClient.State.Close, Client.CurrentState);
        _harness.RunOnce();
        Assert.Empty(_harness.Messages);

        // The old peer keeps talking while the client is on a new connection.
        var second = Connect();
        try
        {
            first.Send(WireFrames.Server("stale again"u8));
        }
        catch (SocketException)
        {
            // The closed client may already have reset the old connection.
        }

        second.Send(WireFrames.Server("fresh"u8));
        NetWait.Pump(Client, () => _harness.Count == 1, "the fresh frame");
        _harness.RunOnce();

        // The five-byte message is "fresh". No disconnect is listed, because closing from the
        // caller's side does not raise one.
        Assert.Equal(["message 5"], _harness.Events);
        Assert.True(Client.Connected);
    }

    [Fact]
    public void The_connection_can_be_closed_from_inside_a_message()
    {
        using var closing = new Base.TCPClient();
        var delivered = 0;
        using var channel = new Base.LuaPBChannel(closing, _ =>
        {
            delivered++;
            closing.Close();
        });
        closing.SetPBChannel(channel);
        closing.Connect("127.0.0.1", _peer.Port);
        _peer.Accept().Send(WireFrames.Concat(WireFrames.Server("a"u8), WireFrames.Server("b"u8)));
        // Two frames of 4 + 1 bytes. With both in the ring, the first run could deliver the second
        // message too if it did not notice the close.
        NetWait.Until(() => closing.Buffered == 10, "both frames buffered");

        closing.Run();
        closing.Run();

        Assert.Equal(1, delivered);
        Assert.Equal(Base.TCPClient.State.Close, closing.CurrentState);
    }

    /// <summary>
    /// Returns the server's end of a new connection. The peer keeps that socket and closes it in
    /// Dispose, so a test need not.
    /// </summary>
    private Socket Connect()
    {
        Client.Connect("127.0.0.1", _peer.Port);
        Assert.True(Client.Connected);
        return _peer.Accept();
    }
}
