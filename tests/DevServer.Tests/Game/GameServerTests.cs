/*
 * Runs the game server on loopback and checks login, chat, echo, notices and shutdown as clients
 * see them. Most tests talk through DemoClient; those about framing use a bare socket and build
 * the encrypted frames themselves with ClientFrame, ReadFrame and ReadExactly. The server's log
 * lines are collected in a shared list, which some tests read to check events that no reply
 * reports.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using Base;
using DevServer.Game;
using DevServer.Protocol;
using Google.Protobuf;

namespace DevServer.Tests.Game;

public sealed class GameServerTests : IAsyncLifetime
{
    /// <summary>
    /// The server's log callback adds lines while a test may be reading them, so each access takes
    /// the lock on the list.
    /// </summary>
    private readonly List<string> _lines = new();
    private DevServerHost _host = null!;

    /// <summary>
    /// xUnit makes a new instance for each test and calls this first, so each test has its own host
    /// and counts such as LoggedInCount start from nothing.
    /// </summary>
    public ValueTask InitializeAsync()
    {
        _host = DevServerHost.StartLoopback(new ServerLog(line =>
        {
            lock (_lines)
            {
                _lines.Add(line);
            }
        }));
        return ValueTask.CompletedTask;
    }

    public async ValueTask DisposeAsync() => await _host.DisposeAsync();

    [Fact]
    public void A_login_gets_a_session_and_a_user_id()
    {
        using var client = new DemoClient(_host);

        var reply = client.Login("  alice ");

        Assert.True(reply.Ok);
        // The blanks around the name sent are gone from the name in the reply.
        Assert.Equal("alice", reply.UserName);
        Assert.NotEqual(0u, reply.UserId);
        Assert.Equal(32, reply.SessionId.Length);
        Assert.Equal(1, _host.Game.LoggedInCount);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("a-name-that-is-far-too-long-for-the-demo")]
    public void A_bad_user_name_is_refused(string name)
    {
        using var client = new DemoClient(_host);

        // A refusal is an ordinary LoginReply with Ok false, so Login returns it like a success.
        // The cases are an empty name, blanks only, and a name of 40 characters.
        var reply = client.Login(name);

        Assert.False(reply.Ok);
        Assert.NotEmpty(reply.Error);
        Assert.Equal(0, _host.Game.LoggedInCount);
    }

    [Fact]
    public void Chat_reaches_every_logged_in_client_in_one_order_with_the_sender_name()
    {
        using var alice = new DemoClient(_host);
        using var bob = new DemoClient(_host);
        using var lurker = new DemoClient(_host);
        alice.Login("alice");
        bob.Login("bob");

        for (var i = 0; i < 20; i++)
        {
            // Alice sends the even lines and bob the odd ones, ten each, without waiting for
            // answers, so the server may take the two connections in any interleaving.
            Assert.True((i % 2 == 0 ? alice : bob).Send(MsgId.ChatSend, new ChatSend { Text = "line " + i }));
        }

        var seen = new List<List<ChatMessage>>();
        foreach (var client in new[] { alice, bob })
        {
            client.Pump(() => client.Of(MsgId.ChatMessage).Count() == 20, "twenty chat lines");
            seen.Add(client.Of(MsgId.ChatMessage).Select(e => ChatMessage.Parser.ParseFrom(e.Body)).ToList());
        }

        // The two connections interleave as they like, but everyone sees one order, each sender's lines in turn.
        Assert.Equal(seen[0], seen[1]);
        // The numbers form one series over both senders, from 1 to 20 without a gap.
        Assert.Equal(Enumerable.Range(1, 20).Select(i => (uint)i), seen[0].Select(l => l.Seq));
        Assert.Equal(Enumerable.Range(0, 10).Select(i => "line " + (2 * i)), seen[0].Where(l => l.UserName == "alice").Select(l => l.Text));
        Assert.Equal(Enumerable.Range(0, 10).Select(i => "line " + (2 * i + 1)), seen[0].Where(l => l.UserName == "bob").Select(l => l.Text));

        // The lurker is connected but never logged in, so its chat is answered with an error that
        // names the id of the refused request.
        Assert.True(lurker.Send(MsgId.ChatSend, new ChatSend { Text = "hi" }));
        var error = lurker.Body(MsgId.ErrorReply, ErrorReply.Parser);
        Assert.Equal((uint)MsgId.ChatSend, error.RequestId);
        // Checked after the error reply arrived: a chat line written to this connection earlier
        // would have come in before it and be in the list.
        Assert.Empty(lurker.Of(MsgId.ChatMessage));
    }

    [Fact]
    public void Echo_returns_the_same_bytes()
    {
        using var client = new DemoClient(_host);
        // 300 bytes run through 0 to 255 and start again up to 43, so each byte value is in the
        // payload, and it need not be a valid message.
        var payload = ByteString.CopyFrom(Enumerable.Range(0, 300).Select(i => (byte)i).ToArray());

        Assert.True(client.Send(MsgId.EchoRequest, payload));

        Assert.Equal(payload, client.Next(MsgId.EchoReply).Body);
    }

    [Fact]
    public void Logout_tells_the_others_and_the_server_then_closes_the_connection()
    {
        using var alice = new DemoClient(_host);
        using var bob = new DemoClient(_host);
        alice.Login("alice");
        bob.Login("bob");
        // Bob's login already gave alice one notice. Waiting for it here makes skip: 1 below mean
        // the logout notice.
        alice.Body(MsgId.Notice, Notice.Parser);

        Assert.True(bob.Send(MsgId.LogoutRequest, new LogoutRequest()));

        bob.Next(MsgId.LogoutReply);
        // The reply comes first and the close after it, so the client has to go on running frames
        // until it notices the close.
        bob.Pump(() => bob.DisconnectedAs is not null, "the server to close");
        Assert.Equal(Base.TCPClient.State.Close, bob.DisconnectedAs);
        var notice = alice.Body(MsgId.Notice, Notice.Parser, skip: 1);
        Assert.Equal((uint)NoticeKind.UserLoggedOut, notice.Kind);
        Assert.Equal("bob", notice.UserName);
    }

    [Fact]
    public void A_client_that_goes_away_is_announced_as_disconnected()
    {
        using var alice = new DemoClient(_host);
        var bob = new DemoClient(_host);
        alice.Login("alice");
        bob.Login("bob");
        alice.Body(MsgId.Notice, Notice.Parser);

        // Closes the connection without a logout request, which is why the notice kind differs
        // from the one after a logout.
        bob.Dispose();

        var notice = alice.Body(MsgId.Notice, Notice.Parser, skip: 1);
        Assert.Equal((uint)NoticeKind.UserDisconnected, notice.Kind);
        // Read only after the notice arrived, so bob must be out of the count by the time the
        // others are told.
        Assert.Equal(1, _host.Game.LoggedInCount);
    }

    [Fact]
    public async Task Stopping_the_server_closes_a_connection_that_sends_nothing()
    {
        using var client = new DemoClient(_host);
        client.Login("alice");

        // The session's read is blocked in its socket: the stop has to wake it, or it gives up waiting and throws.
        await _host.Game.StopAsync();

        client.Pump(() => client.DisconnectedAs is not null, "the server to close the connection");
        Assert.Equal(TCPClient.State.Close, client.DisconnectedAs);
        lock (_lines)
        {
            Assert.Contains(_lines, line => line.Contains("disconnected (server stopping)", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Unknown_ids_and_bodies_that_are_not_envelopes_get_an_error_reply()
    {
        using var client = new DemoClient(_host);

        Assert.True(client.Send((MsgId)77, ByteString.Empty));
        // Three 0xFF bytes are a varint that never ends, so they cannot be parsed as an envelope.
        Assert.True(client.Channel.SendBuffer([0xFF, 0xFF, 0xFF]));

        Assert.Equal(77u, client.Body(MsgId.ErrorReply, ErrorReply.Parser).RequestId);
        Assert.Equal("not an envelope", client.Body(MsgId.ErrorReply, ErrorReply.Parser, skip: 1).Text);
        // Neither mistake ends the session, unlike an impossible frame length.
        Assert.True(client.Client.Connected);
    }

    [Fact]
    public void A_counter_byte_out_of_step_is_logged_and_followed()
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Connect(_host.GameEndPoint);
        var echo = new Envelope { Id = (uint)MsgId.EchoRequest }.ToByteArray();
        // The server expects 0, 1, 6, 7, 8, 0, 1 in turn, since it carries on from whatever value
        // came last. Only 5 and 255 miss their expected value.
        byte[] counters = [0, 5, 6, 7, 255, 0, 1];

        foreach (var counter in counters)
        {
            socket.Send(ClientFrame(echo, counter));
        }

        // Reading all seven replies first makes sure the server has handled each frame before the
        // log is examined.
        for (var i = 0; i < counters.Length; i++)
        {
            ReadFrame(socket);
        }

        // Each jump is logged once; the counter after it, and the wrap from 255 to 0, are taken as in step.
        var logged = Lines().Where(l => l.Contains("counter byte", StringComparison.Ordinal))
            .Select(l => l[l.IndexOf("counter byte", StringComparison.Ordinal)..]);
        Assert.Equal(["counter byte 5, expected 1", "counter byte 255, expected 8"], logged);
    }

    [Fact]
    public void Frames_sent_many_to_a_write_or_a_byte_at_a_time_are_all_answered_in_order()
    {
        // NoDelay stops the socket from gathering the single-byte sends below into larger packets.
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        socket.Connect(_host.GameEndPoint);
        // Body i holds i * 37 bytes starting at value i, so lengths go from 0 to 2183 and a reply
        // out of order would not match.
        var bodies = Enumerable.Range(0, 60).Select(i => Enumerable.Range(0, i * 37).Select(b => (byte)(b + i)).ToArray()).ToList();
        var frames = bodies.Select((body, i) =>
            ClientFrame(new Envelope { Id = (uint)MsgId.EchoRequest, Body = ByteString.CopyFrom(body) }.ToByteArray(), (byte)i)).ToList();

        // Fifty frames in one write make the server cut several out of what it reads; the last
        // ten, sent byte by byte, make it put even the length together from pieces.
        socket.Send(frames.Take(50).SelectMany(f => f).ToArray());
        foreach (var b in frames.Skip(50).SelectMany(f => f))
        {
            socket.Send([b]);
        }

        for (var i = 0; i < bodies.Count; i++)
        {
            var body = ReadFrame(socket);
            // The decrypted reply is parsed whole: a server frame carries no counter byte at its
            // end, as a client frame does.
            Rc4.rc4_go(ref body, body, body.Length, Rc4.key, Rc4.key.Length, 1);
            var reply = Envelope.Parser.ParseFrom(body);
            Assert.Equal((uint)MsgId.EchoReply, reply.Id);
            Assert.Equal(bodies[i], reply.Body.ToByteArray());
        }

        Assert.DoesNotContain(Lines(), l => l.Contains("counter byte", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(0u)]
    [InlineData(4u)]
    [InlineData((uint)ServerFrameCodec.MaxFrameLength + 1)]
    public void An_impossible_client_frame_length_ends_the_session(uint length)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Connect(_host.GameEndPoint);
        socket.ReceiveTimeout = 10_000;
        // The length counts its own four bytes, so 0 is less than the prefix itself, 4 leaves no
        // room for the counter byte, and the last case is one over the limit.
        var header = new byte[8];
        BinaryPrimitives.WriteUInt32LittleEndian(header, length);

        socket.Send(header);

        Assert.True(ClosedByPeer(socket));
        Assert.Contains(Lines(), l => l.Contains("impossible frame length " + length, StringComparison.Ordinal));
    }

    private List<string> Lines()
    {
        // Returns a copy made under the lock, so callers can go through it while the server adds
        // more lines.
        lock (_lines)
        {
            return _lines.ToList();
        }
    }

    /// <summary>True once the peer closed: an end of stream, or a reset when it left bytes unread.</summary>
    private static bool ClosedByPeer(Socket socket)
    {
        try
        {
            return socket.Receive(new byte[16]) == 0;
        }
        catch (SocketException ex)
        {
            // A receive timeout also lands here and gives false, so a session that stays open
            // fails the test and does not hang it.
            return ex.SocketErrorCode == SocketError.ConnectionReset;
        }
    }

    private static byte[] ClientFrame(byte[] message, byte counter)
    {
        // The counter is appended before encryption and so is encrypted with the message, while
        // the length prefix stays plain. A 3-byte message gives a 4-byte body and a frame whose
        // length field says 8.
        var body = message.Append(counter).ToArray();
        Rc4.rc4_go(ref body, body, body.Length, Rc4.key, Rc4.key.Length, 0);
        var frame = new byte[body.Length + 4];
        BinaryPrimitives.WriteUInt32LittleEndian(frame, (uint)frame.Length);
        body.CopyTo(frame, 4);
        return frame;
    }

    private static byte[] ReadFrame(Socket socket)
    {
        socket.ReceiveTimeout = 10_000;
        var header = ReadExactly(socket, 4);
        // The prefix counts itself, so four bytes fewer are left to read.
        return ReadExactly(socket, (int)BinaryPrimitives.ReadUInt32LittleEndian(header) - 4);
    }

    private static byte[] ReadExactly(Socket socket, int count)
    {
        var data = new byte[count];
        for (var got = 0; got < count;)
        {
            // One receive may return only part of what was asked for, hence the loop. Zero means
            // the server closed, which fails at once; without that check the loop would spin
            // forever.
            var n = socket.Receive(data, got, count - got, SocketFlags.None);
            Assert.NotEqual(0, n);
            got += n;
        }

        return data;
    }
}
