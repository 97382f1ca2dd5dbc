/*
 * Lets a test act as a game client over a real connection to the host. The constructor wires the
 * channel and the callbacks, then connects; Pump runs the client's frames, and Next, Body and
 * Login all wait through it. Received envelopes go into one list that is never emptied, so a skip
 * count runs from the start of the connection.
 */
using Base;
using DevServer.Protocol;
using Google.Protobuf;

namespace DevServer.Tests.Game;

/// <summary>The shell's own connection and codec, talking the demo protocol; received envelopes are kept.</summary>
internal sealed class DemoClient : IDisposable
{
    /// <summary>
    /// With the 2 ms sleep in Pump this allows at least about ten seconds before a wait fails.
    /// </summary>
    private const int Attempts = 5000;

    private readonly List<Envelope> _received = new();

    public DemoClient(DevServerHost host)
    {
        Client = new TCPClient();
        Channel = new LuaPBChannel(Client, bytes => _received.Add(Envelope.Parser.ParseFrom(bytes)));
        Client.SetPBChannel(Channel);
        Client.Disconnected = state => DisconnectedAs = state;
        Client.Connect(host.GameEndPoint.Address.ToString(), host.GameEndPoint.Port);
    }

    public TCPClient Client { get; }

    public LuaPBChannel Channel { get; }

    public TCPClient.State? DisconnectedAs { get; private set; }

    public IReadOnlyList<Envelope> Received => _received;

    public bool Send(MsgId id, IMessage body) => Send(id, body.ToByteString());

    public bool Send(MsgId id, ByteString body) => Channel.SendBuffer(new Envelope { Id = (uint)id, Body = body }.ToByteArray());

    /// <summary>Runs frames until an envelope of <paramref name="id"/> arrived beyond the first <paramref name="skip"/> of them.</summary>
    public Envelope Next(MsgId id, int skip = 0)
    {
        // The count must exceed skip for ElementAt to find its item: skip 1 waits for two
        // envelopes and returns the second.
        Pump(() => Of(id).Count() > skip, "message " + id);
        return Of(id).ElementAt(skip);
    }

    public IEnumerable<Envelope> Of(MsgId id) => _received.Where(e => e.Id == (uint)id);

    public T Body<T>(MsgId id, MessageParser<T> parser, int skip = 0)
        where T : IMessage<T> => parser.ParseFrom(Next(id, skip).Body);

    public LoginReply Login(string name)
    {
        // Earlier replies are counted before sending, so a repeated login returns its own reply
        // and not the first one.
        var skip = Of(MsgId.LoginReply).Count();
        Assert.True(Send(MsgId.LoginRequest, new LoginRequest { UserName = name }));
        return Body(MsgId.LoginReply, LoginReply.Parser, skip);
    }

    public void Pump(Func<bool> done, string what)
    {
        for (var i = 0; i < Attempts; i++)
        {
            Client.Run();
            // Tested after Run, so even a condition that already holds costs one frame.
            if (done())
            {
                return;
            }

            Thread.Sleep(2);
        }

        Assert.Fail("gave up waiting for " + what);
    }

    public void Dispose() => Client.Close();
}
