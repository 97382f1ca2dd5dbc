using System.Security.Cryptography;
using DevServer.Protocol;
using Google.Protobuf;
using Shell.Resources;

namespace DevServer.Game;

/// <summary>
/// The demo protocol: log in by name, chat with every logged-in client, echo, log out. Messages of one
/// connection arrive one at a time; broadcasts go out in one order to everyone.
/// </summary>
public sealed class DemoGame
{
    public const int MaxUserNameLength = 32;
    public const int MaxChatLength = 1000;

    private readonly GameServer _server;
    private readonly Rc4KeySchedule _key;
    private readonly ServerLog _log;
    private readonly object _broadcastLock = new();
    private int _nextUserId;
    private uint _chatSeq;

    internal DemoGame(GameServer server, Rc4KeySchedule key, ServerLog log)
    {
        _server = server;
        _key = key;
        _log = log;
    }

    internal Task OnMessage(GameSession session, ReadOnlyMemory<byte> message)
    {
        if (EchoEnvelope.TryReadRequest(message.Span, out var echoed))
        {
            // The hot path, without a message object: the reply is composed and framed in reused buffers.
            _log.Write("game", $"{session.Label}: echo of {echoed.Length} bytes");
            var reply = session.Scratch(EchoEnvelope.ReplyLength(echoed.Length));
            EchoEnvelope.WriteReply(echoed, reply);
            session.EnqueueMessage(reply);
            return Task.CompletedTask;
        }

        Envelope envelope;
        try
        {
            envelope = Envelope.Parser.ParseFrom(message.Span);
        }
        catch (InvalidProtocolBufferException ex)
        {
            _log.Write("game", $"{session.Label}: not an envelope ({message.Length} bytes): {ex.Message}");
            Reply(session, MsgId.ErrorReply, new ErrorReply { Text = "not an envelope" });
            return Task.CompletedTask;
        }

        try
        {
            switch ((MsgId)envelope.Id)
            {
                case MsgId.LoginRequest:
                    Login(session, LoginRequest.Parser.ParseFrom(envelope.Body));
                    break;
                case MsgId.ChatSend:
                    Chat(session, ChatSend.Parser.ParseFrom(envelope.Body));
                    break;
                case MsgId.EchoRequest:
                    _log.Write("game", $"{session.Label}: echo of {envelope.Body.Length} bytes");
                    session.Enqueue(Frame(MsgId.EchoReply, envelope.Body));
                    break;
                case MsgId.LogoutRequest:
                    Logout(session);
                    break;
                default:
                    _log.Write("game", $"{session.Label}: unknown message id {envelope.Id}");
                    Reply(session, MsgId.ErrorReply, new ErrorReply { RequestId = envelope.Id, Text = "unknown message id" });
                    break;
            }
        }
        catch (InvalidProtocolBufferException ex)
        {
            _log.Write("game", $"{session.Label}: bad body of message {envelope.Id}: {ex.Message}");
            Reply(session, MsgId.ErrorReply, new ErrorReply { RequestId = envelope.Id, Text = "bad message body" });
        }

        return Task.CompletedTask;
    }

    internal void OnEnded(GameSession session, string reason)
    {
        if (session.LoggedIn)
        {
            session.MarkLoggedOut();
            Broadcast(session, MsgId.Notice, new Notice
            {
                Kind = (uint)NoticeKind.UserDisconnected,
                UserId = session.UserId,
                UserName = session.UserName,
                Text = session.UserName + " left: " + reason,
            });
        }
    }

    private void Login(GameSession session, LoginRequest request)
    {
        var name = request.UserName.Trim();
        string? error = null;
        if (session.LoggedIn)
        {
            error = "already logged in";
        }
        else if (name.Length == 0)
        {
            error = "empty user name";
        }
        else if (name.Length > MaxUserNameLength)
        {
            error = $"user name longer than {MaxUserNameLength} characters";
        }

        if (error is not null)
        {
            _log.Write("game", $"{session.Label}: login refused: {error}");
            Reply(session, MsgId.LoginReply, new LoginReply { Ok = false, Error = error });
            return;
        }

        var userId = (uint)Interlocked.Increment(ref _nextUserId);
        var sessionId = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        session.MarkLoggedIn(userId, name, sessionId);
        _log.Write("game", $"#{session.Id}: logged in as {name} (user {userId})");
        Reply(session, MsgId.LoginReply, new LoginReply { Ok = true, SessionId = sessionId, UserId = userId, UserName = name });
        Broadcast(session, MsgId.Notice, new Notice
        {
            Kind = (uint)NoticeKind.UserJoined,
            UserId = userId,
            UserName = name,
            Text = name + " joined",
        });
    }

    private void Chat(GameSession session, ChatSend request)
    {
        if (!session.LoggedIn)
        {
            Reply(session, MsgId.ErrorReply, new ErrorReply { RequestId = (uint)MsgId.ChatSend, Text = "not logged in" });
            return;
        }

        if (request.Text.Length > MaxChatLength)
        {
            Reply(session, MsgId.ErrorReply, new ErrorReply { RequestId = (uint)MsgId.ChatSend, Text = $"chat text longer than {MaxChatLength} characters" });
            return;
        }

        _log.Write("game", $"{session.Label}: chat of {request.Text.Length} characters");
        lock (_broadcastLock)
        {
            var message = new ChatMessage { Seq = ++_chatSeq, UserId = session.UserId, UserName = session.UserName, Text = request.Text };
            var frame = Frame(MsgId.ChatMessage, message.ToByteString());
            foreach (var other in _server.Sessions)
            {
                if (other.LoggedIn)
                {
                    other.Enqueue(frame);
                }
            }
        }
    }

    private void Logout(GameSession session)
    {
        if (session.LoggedIn)
        {
            session.MarkLoggedOut();
            _log.Write("game", $"#{session.Id}: {session.UserName} logged out");
            Broadcast(session, MsgId.Notice, new Notice
            {
                Kind = (uint)NoticeKind.UserLoggedOut,
                UserId = session.UserId,
                UserName = session.UserName,
                Text = session.UserName + " logged out",
            });
        }

        Reply(session, MsgId.LogoutReply, new LogoutReply());
        session.CloseAfterSending();
    }

    /// <summary>Sends to every logged-in client except <paramref name="from"/>.</summary>
    private void Broadcast(GameSession from, MsgId id, IMessage message)
    {
        lock (_broadcastLock)
        {
            var frame = Frame(id, message.ToByteString());
            foreach (var other in _server.Sessions)
            {
                if (other != from && other.LoggedIn)
                {
                    other.Enqueue(frame);
                }
            }
        }
    }

    private static void Reply(GameSession session, MsgId id, IMessage message) =>
        session.EnqueueMessage(new Envelope { Id = (uint)id, Body = message.ToByteString() }.ToByteArray());

    // Every recipient gets the same bytes: each frame starts a fresh key stream under the one key.
    private byte[] Frame(MsgId id, ByteString body) =>
        ServerFrameCodec.EncodeServerFrame(new Envelope { Id = (uint)id, Body = body }.ToByteArray(), _key);
}
