/*
 * Checks what the codec puts on the wire and what a failed send does to the client. SendBuffer
 * writes a plain four-byte length, then the message and a one-byte counter enciphered together,
 * and the peer deciphers them to compare. Counter and key are state of the channel: the counter
 * runs on across a connect, while a replaced key lasts only until the next one. A send that fails
 * on a reset connection leaves the state alone, but one that times out closes the connection.
 */
using Engine;

namespace Shell.Tests.Core.Net;

[Collection(DebuggerCollection.Name)]
public sealed class TcpSendTests : IDisposable
{
    private readonly DebuggerScope _log = new();
    private readonly LoopbackPeer _peer = new();
    private readonly ClientHarness _harness = new();

    private Base.TCPClient Client => _harness.Client;

    private Base.LuaPBChannel Channel => _harness.Channel;

    public void Dispose()
    {
        _harness.Dispose();
        _peer.Dispose();
        _log.Dispose();
    }

    [Fact]
    public void A_ten_byte_message_goes_out_as_a_fifteen_byte_frame_with_its_counter()
    {
        var server = Connect();
        var message = "0123456789"u8.ToArray();

        Assert.True(Channel.SendBuffer(message));

        var header = LoopbackPeer.ReadExactly(server, 4);
        // 4 length bytes + 10 message bytes + 1 counter byte = 15, or 0x0F; the field itself is
        // not enciphered.
        Assert.Equal([0x0F, 0, 0, 0], header);
        var body = WireFrames.Cipher(LoopbackPeer.ReadExactly(server, 11), WireFrames.BuiltInKey);
        Assert.Equal(message.Append((byte)0), body);
    }

    [Fact]
    public void The_counter_wraps_after_255_and_a_send_while_not_connected_uses_a_value()
    {
        // The refused send still uses up counter 0, so the first message to reach the server
        // carries 1.
        Assert.False(Channel.SendBuffer("offline"u8.ToArray()));
        Assert.Equal(1, Channel.MsgIndex);

        var server = Connect();
        var counters = new List<byte>();
        // 256 sends are just enough to pass the wrap: entry n of the list holds (n + 1) modulo
        // 256.
        for (var i = 1; i < 257; i++)
        {
            Assert.True(Channel.SendBuffer([(byte)i]));
            counters.Add(LoopbackPeer.ReadClientFrame(server).Counter);
        }

        // Message 1 was the offline one; the 256th message carries 255 and the 257th carries 0.
        Assert.Equal(1, counters[0]);
        Assert.Equal(255, counters[254]);
        Assert.Equal(0, counters[255]);
    }

    [Fact]
    public void A_replaced_key_serves_both_directions_until_the_next_connect()
    {
        var key = Enumerable.Range(1, 16).Select(i => (byte)(i * 7)).ToArray();
        var server = Connect();
        Channel.SetRc4Key(key);

        Assert.True(Channel.SendBuffer("up"u8.ToArray()));
        Assert.Equal("up"u8.ToArray(), LoopbackPeer.ReadClientFrame(server, key).Message);
        server.Send(WireFrames.Server("down"u8, key));
        NetWait.Pump(Client, () => _harness.Count == 1, "the message under the new key");
        Assert.Equal("down"u8.ToArray(), _harness.Messages[0]);

        // No message goes out under this key. The connect below has to bring back the built-in
        // one, or neither of the following messages would decipher.
        Channel.SetRc4Key([9, 9, 9]);
        var again = Connect();
        Assert.True(Channel.SendBuffer("up"u8.ToArray()));
        Assert.Equal("up"u8.ToArray(), LoopbackPeer.ReadClientFrame(again).Message);
        again.Send(WireFrames.Server("down"u8));
        NetWait.Pump(Client, () => _harness.Count == 2, "the message under the built-in key");
        Assert.Equal("down"u8.ToArray(), _harness.Messages[1]);
    }

    [Fact]
    public void An_empty_key_is_refused_and_the_key_in_use_stays()
    {
        var server = Connect();

        Assert.Throws<ArgumentException>(() => Channel.SetRc4Key([]));

        // The frame still deciphers with the built-in key, so the refused call left the cipher as
        // it was.
        Assert.True(Channel.SendBuffer("x"u8.ToArray()));
        Assert.Equal("x"u8.ToArray(), LoopbackPeer.ReadClientFrame(server).Message);
    }

    [Fact]
    public void A_send_after_the_server_went_away_is_a_logged_failure_that_keeps_the_state()
    {
        var server = Connect();
        server.LingerState = new System.Net.Sockets.LingerOption(true, 0);
        server.Close();
        var big = new byte[256 * 1024];

        // The first sends may succeed before the reset is noticed, so the test makes 20 attempts
        // of 256 KiB and asks for at least one failure.
        var results = Enumerable.Range(0, 20).Select(_ => Channel.SendBuffer(big)).ToList();

        Assert.Contains(false, results);
        Assert.Contains(_log.Console, e => e.Text == "TCPClient send fail");
        // Run is not called here, and it is Run that turns a lost connection into a new state and
        // a disconnect report.
        Assert.Equal(Base.TCPClient.State.OK, Client.CurrentState);
    }

    [Fact]
    public void A_send_to_a_server_that_stopped_reading_times_out_and_ends_the_connection_like_a_drop()
    {
        Client.SendTimeout = TimeSpan.FromMilliseconds(300);
        var server = Connect();
        var before = WireFrames.Server("before"u8);
        server.Send(before);
        NetWait.Until(() => Client.Buffered == before.Length, "the server's frame buffered");

        // Far more than the loopback socket buffers hold, and the server reads nothing.
        var sent = true;
        // Sends 32 MiB on a separate thread, so that an endless block fails the test instead of
        // hanging it. Join has returned by the time the result is read.
        var sender = new Thread(() => sent = Channel.SendBuffer(new byte[32 << 20])) { IsBackground = true };
        sender.Start();
        if (!sender.Join(TimeSpan.FromSeconds(60)))
        {
            // Resetting the connection releases the stuck sender before the test gives up.
            server.LingerState = new System.Net.Sockets.LingerOption(true, 0);
            server.Close();
            Assert.Fail("the send blocked with no end");
        }

        Assert.False(sent);
        Assert.Single(_log.Console, e => e.Kind == LogKind.Error
            && e.Text.StartsWith("TCPClient send timed out", StringComparison.Ordinal)
            && e.Text.EndsWith("the connection is closed", StringComparison.Ordinal));
        // The client counts as disconnected as soon as the send has timed out, before a Run has
        // reported it.
        Assert.False(Client.Connected);
        Assert.False(Channel.SendBuffer("after"u8.ToArray()));

        // Reported on the next frame, after the frame that came in before, as a dropped connection is.
        NetWait.Pump(Client, () => _harness.Events.Count == 2, "the close to be reported");
        Assert.Equal(["message 6", "disconnected Close"], _harness.Events);
        Assert.Equal(Base.TCPClient.State.Close, Client.CurrentState);
        // The time-out has a log line of its own, and neither it nor the refused send after it may
        // add the general failure line.
        Assert.DoesNotContain(_log.Console, e => e.Text == "TCPClient send fail");

        // The server, reading at last, finds the end of the stream after what was sent.
        var buffer = new byte[1 << 16];
        // Receive returns 0 at an orderly end but throws on a reset, so leaving this loop is
        // itself the check. The receive time-out set by the peer bounds each wait.
        while (server.Receive(buffer) > 0)
        {
        }
    }

    private System.Net.Sockets.Socket Connect()
    {
        Client.Connect("127.0.0.1", _peer.Port);
        return _peer.Accept();
    }
}
