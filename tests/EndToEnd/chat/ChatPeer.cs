using Base;
using DevServer;
using DevServer.Protocol;
using Google.Protobuf;

namespace EndToEnd.Chat;

/// <summary>A second chat user beside the client under test: the shell's own connection and codec, speaking the demo protocol.</summary>
internal sealed class ChatPeer : IDisposable
{
    private readonly List<Envelope> _received = [];

    public ChatPeer(DevServerHost server)
    {
        Client = new TCPClient();
        Channel = new LuaPBChannel(Client, bytes => _received.Add(Envelope.Parser.ParseFrom(bytes)));
        Client.SetPBChannel(Channel);
        Client.Connect(server.GameEndPoint.Address.ToString(), server.GameEndPoint.Port);
    }

    public TCPClient Client { get; }

    public LuaPBChannel Channel { get; }

    /// <summary>The chat messages received so far, in the order they came.</summary>
    public IEnumerable<ChatMessage> Chats =>
        _received.Where(e => e.Id == (uint)MsgId.ChatMessage).Select(e => ChatMessage.Parser.ParseFrom(e.Body));

    public IEnumerable<Notice> Notices =>
        _received.Where(e => e.Id == (uint)MsgId.Notice).Select(e => Notice.Parser.ParseFrom(e.Body));

    public bool LoggedIn => _received.Any(e => e.Id == (uint)MsgId.LoginReply && LoginReply.Parser.ParseFrom(e.Body).Ok);

    public bool Send(MsgId id, IMessage body) =>
        Channel.SendBuffer(new Envelope { Id = (uint)id, Body = body.ToByteString() }.ToByteArray());

    public bool Say(string text) => Send(MsgId.ChatSend, new ChatSend { Text = text });

    /// <summary>Dispatches what arrived until <paramref name="done"/> holds or <paramref name="deadline"/> passes; false on the deadline.</summary>
    public bool PumpUntil(Func<bool> done, DateTime deadline)
    {
        while (DateTime.UtcNow < deadline)
        {
            Client.Run();
            if (done())
            {
                return true;
            }

            Thread.Sleep(5);
        }

        return done();
    }

    public void Dispose() => Client.Close();
}
