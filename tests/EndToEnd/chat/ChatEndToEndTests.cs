using System.Globalization;
using DevServer;
using DevServer.Protocol;
using EndToEnd.Launch;

namespace EndToEnd.Chat;

/// <summary>
/// The packed demo game, headless in its own process, against the dev server in this process: login,
/// 100 chat lines each way, the datagram exchange with the room server, and the server dropping the
/// connection, which the scripts hear of. The chat is driven by a test script module that the demo's
/// server settings name; a second chat user (the peer) talks from here.
/// </summary>
public sealed class ChatEndToEndTests : IDisposable
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(90);

    private readonly DemoContent _demo = new();

    public void Dispose() => _demo.Dispose();

    [Fact]
    public async Task The_demo_chats_with_the_dev_server_and_hears_when_it_drops_the_connection()
    {
        await using var server = DevServerHost.StartLoopback();
        using var peer = new ChatPeer(server);
        Assert.True(peer.Send(MsgId.LoginRequest, new LoginRequest { UserName = "peer" }));
        var deadline = DateTime.UtcNow + Bound;
        Assert.True(peer.PumpUntil(() => peer.LoggedIn, deadline), "the peer did not log in");

        _demo.With("data/Server.bytes", string.Create(CultureInfo.InvariantCulture, $"""
            host = 127.0.0.1
            tcp_port = {server.GameEndPoint.Port}
            udp_port = {server.RoomEndPoint.Port}
            user = player
            driver = {ChatDriverScript.Module}
            """));
        _demo.With(ChatDriverScript.File, ChatDriverScript.Source);
        _demo.Pack();
        var client = Task.Run(() => ClientProcess.Run(_demo.HeadlessRun(2700)));

        // The player's arrival, then the peer's 100 lines; the player's 100 lines and its last word come back.
        var joined = peer.PumpUntil(() => peer.Notices.Any(n => n.Kind == (uint)NoticeKind.UserJoined && n.UserName == "player") || client.IsCompleted, deadline);
        Assert.True(joined && !client.IsCompleted, "the player did not join: " + Describe(client));
        for (var i = 1; i <= ChatDriverScript.Count; i++)
        {
            Assert.True(peer.Say("s2c " + i));
        }

        var finished = peer.PumpUntil(() => PlayerSaid("driver done") || client.IsCompleted, deadline);
        Assert.True(finished && !client.IsCompleted, "the driver did not finish: " + Describe(client));
        foreach (var session in server.Game.Sessions.Where(s => s.UserName == "player"))
        {
            session.Abort();
        }

        var result = await client.WaitAsync(Bound, TestContext.Current.CancellationToken);

        var log = File.ReadAllText(_demo.LogFile);
        Assert.True(result.ExitCode == 0, result.Output + result.Error + log);
        Assert.Equal(
            Enumerable.Range(1, ChatDriverScript.Count).Select(i => "c2s " + i),
            peer.Chats.Where(c => c.UserName == "player" && c.Text.StartsWith("c2s ", StringComparison.Ordinal)).Select(c => c.Text));
        Assert.Contains("chat: logged in as player", log, StringComparison.Ordinal);
        Assert.Contains("driver: sent 100 lines", log, StringComparison.Ordinal);
        Assert.Contains("driver: 100 peer lines and 100 own lines in order, 0 faults; room ok", log, StringComparison.Ordinal);
        Assert.Contains("room: handshake accepted", log, StringComparison.Ordinal);
        Assert.Contains("room: ping came back", log, StringComparison.Ordinal);
        Assert.Contains("chat: the server connection was lost", log, StringComparison.Ordinal);
        Assert.Contains("driver: heard that the connection is gone", log, StringComparison.Ordinal);
        Assert.DoesNotContain("[EXCEPTION]", log, StringComparison.Ordinal);
        Assert.DoesNotContain("repair", log, StringComparison.OrdinalIgnoreCase);

        // The only errors are the connection's own report of its end.
        var errors = log.Split('\n').Where(l => l.Contains("[ERROR]", StringComparison.Ordinal)).ToList();
        Assert.All(errors, e => Assert.Matches("TCPClient (receive failed!!|error : Error)", e));

        bool PlayerSaid(string text) => peer.Chats.Any(c => c.UserName == "player" && c.Text == text);
    }

    [Fact]
    public void The_demo_ships_the_descriptor_set_the_dev_server_build_generates()
    {
        var generated = Path.Combine(AppContext.BaseDirectory, "Protocol", "demo.pb");
        var shipped = Path.Combine(_demo.Content, "lua", "Proto", "demo.pb");

        Assert.True(
            File.ReadAllBytes(generated).AsSpan().SequenceEqual(File.ReadAllBytes(shipped)),
            "demo/lua/Proto/demo.pb differs from the dev server's generated descriptor set; copy " + generated + " there");
    }

    private string Describe(Task<ClientProcess.Result> client)
    {
        var log = File.Exists(_demo.LogFile) ? File.ReadAllText(_demo.LogFile) : "(no log)";
        if (!client.IsCompletedSuccessfully)
        {
            return log;
        }

        var done = client.GetAwaiter().GetResult();
        return done.Output + done.Error + log;
    }
}
