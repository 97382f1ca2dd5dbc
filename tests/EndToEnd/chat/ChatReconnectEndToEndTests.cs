/*
 * Follows one client process through waiting, first login, loss of the server and second login.
 * Progress is seen in two ways: WaitForLog polls the client's log while no server is up, and a
 * ChatPeer logged in to the current server watches for the player's lines. Both servers use the
 * port pair from FreePorts, which is written into the client's settings before it starts. Once the
 * client has exited, the whole log is checked against the expected driver lines.
 */
using System.Globalization;
using System.Net;
using DevServer;
using DevServer.Protocol;
using EndToEnd.Launch;

namespace EndToEnd.Chat;

/// <summary>
/// The packed demo game, headless in its own process, against a dev server in this process that is not
/// there when the client starts, comes, is stopped and comes back on the same ports: the chat says it is
/// connecting until its first login, keeps a line typed meanwhile, and logs in again each time.
/// </summary>
public sealed class ChatReconnectEndToEndTests : IDisposable
{
    /// <summary>
    /// Used twice: for the one deadline shared by the log and peer waits, and afresh for the
    /// client's exit at the end.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(90);

    private readonly DemoContent _demo = new();

    public void Dispose() => _demo.Dispose();

    [Fact]
    public async Task The_chat_connects_once_the_server_comes_and_again_after_it_was_stopped_and_started()
    {
        // The ports must be known before any server runs, because they are packed into the
        // settings the client reads.
        var (tcp, udp) = FreePorts();
        _demo.With("data/Server.bytes", string.Create(CultureInfo.InvariantCulture, $"""
            host = 127.0.0.1
            tcp_port = {tcp}
            udp_port = {udp}
            user = player
            driver = {ReconnectDriverScript.Module}
            """));
        _demo.With(ReconnectDriverScript.File, ReconnectDriverScript.Source);
        _demo.Pack();
        var deadline = DateTime.UtcNow + Bound;
        // Runs on a pool thread, so the test can start and stop servers while the client lives;
        // the task ends with the client's result.
        var client = Task.Run(() => ClientProcess.Run(_demo.HeadlessRun(6000)));

        // No server yet: the chat keeps trying, and a line typed meanwhile is kept.
        Assert.True(WaitForLog("driver: Enter while offline", client, deadline), "the chat did not wait for the server: " + Describe(client));
        // The second try is awaited because the first alone would not show that the chat repeats a
        // failed connection.
        Assert.True(WaitForLog("chat: connecting to 127.0.0.1:" + tcp + " (try 2)", client, deadline), "the chat did not try again: " + Describe(client));

        var server = Start(tcp, udp);
        try
        {
            using (var peer = LoggedInPeer(server, deadline))
            {
                Assert.True(peer.PumpUntil(() => Said(peer, "kept line") || client.IsCompleted, deadline), "the kept line did not come: " + Describe(client));
            }
        }
        finally
        {
            // Both clean-up and a step of the test: stopping the server is what makes the client
            // lose its connection. Awaiting it also releases the ports for the second server.
            await server.DisposeAsync();
        }

        Assert.True(WaitForLog("chat: the server connection was lost", client, deadline), "the chat did not hear the server stop: " + Describe(client));
        ClientProcess.Result result;
        await using (var again = Start(tcp, udp))
        {
            using var peer = LoggedInPeer(again, deadline);
            Assert.True(peer.PumpUntil(() => Said(peer, "driver back 2") || client.IsCompleted, deadline), "the chat did not log in again: " + Describe(client));
            // Awaited inside the block, so the second server stays up until the client has exited
            // and does not cause another loss.
            result = await client.WaitAsync(Bound, TestContext.Current.CancellationToken);
        }

        var log = File.ReadAllText(_demo.LogFile);
        Assert.True(result.ExitCode == 0, result.Output + result.Error + log);
        // The connecting count must be at least 1, which [1-9]\d* demands, while no loss and no
        // history line may be reported before the first login.
        Assert.Matches(@"driver: before the first login \d+ statuses, [1-9]\d* connecting, 0 lost, 0 history lines", log);
        // The wording shown to the player is fetched by key, here and below, instead of being
        // repeated in the test.
        var offline = DemoLanguage.Text(_demo, "DEMO_CHAT_NOT_SENT_OFFLINE");
        Assert.Contains($"driver: Enter while offline: input \"kept line\", note \"{offline}\"", log, StringComparison.Ordinal);
        Assert.Contains($"driver: online 1, note \"{DemoLanguage.Text(_demo, "DEMO_CHAT_SEND_NOW")}\"", log, StringComparison.Ordinal);
        Assert.Contains("driver: after Enter online the input holds \"\"", log, StringComparison.Ordinal);
        Assert.Contains("driver: online 2", log, StringComparison.Ordinal);
        var lost = DemoLanguage.Text(_demo, "DEMO_CHAT_OFFLINE");
        Assert.Contains($"\"* {lost}\" \"* {DemoLanguage.Text(_demo, "DEMO_CHAT_BACK")}\"", log, StringComparison.Ordinal);
        var room = DemoLanguage.Text(_demo, "DEMO_CHAT_ROOM");
        // The status line is the label and chat state, a bar, then the room label and room state;
        // the room shows "-" while offline and "ok" after the last login.
        Assert.Contains($"driver: offline, status \"{DemoLanguage.Text(_demo, "DEMO_CHAT_STATUS")} {DemoLanguage.Text(_demo, "DEMO_CHAT_STATE_LOST_WAITING", "", 1)} | {room} -\"", log, StringComparison.Ordinal);
        Assert.Contains($"driver: room after the last login ok, status \"{DemoLanguage.Text(_demo, "DEMO_CHAT_STATUS")} {DemoLanguage.Text(_demo, "DEMO_CHAT_STATE_ONLINE", "player")} | {room} ok\"", log, StringComparison.Ordinal);
        Assert.DoesNotContain("[EXCEPTION]", log, StringComparison.Ordinal);
    }

    private static DevServerHost Start(int tcp, int udp) =>
        DevServerHost.Start(new DevServerOptions { Host = IPAddress.Loopback, TcpPort = tcp, UdpPort = udp }, ServerLog.None);

    /// <summary>Two ports free now: those a loopback dev server was given, once it has stopped.</summary>
    private static (int Tcp, int Udp) FreePorts()
    {
        var probe = DevServerHost.StartLoopback();
        var ports = (probe.GameEndPoint.Port, probe.RoomEndPoint.Port);
        // Blocks until the probe is down, since a server started on these ports while it still
        // held them could not bind.
        probe.DisposeAsync().AsTask().GetAwaiter().GetResult();
        return ports;
    }

    /// <summary>
    /// Returns only once the login is confirmed. The caller owns the peer and must dispose it.
    /// </summary>
    private static ChatPeer LoggedInPeer(DevServerHost server, DateTime deadline)
    {
        var peer = new ChatPeer(server);
        Assert.True(peer.Send(MsgId.LoginRequest, new LoginRequest { UserName = "peer" }));
        Assert.True(peer.PumpUntil(() => peer.LoggedIn, deadline), "the peer did not log in");
        return peer;
    }

    /// <summary>
    /// Compares the whole text, and the sender with the user name given in the packed settings.
    /// </summary>
    private static bool Said(ChatPeer peer, string text) => peer.Chats.Any(c => c.UserName == "player" && c.Text == text);

    /// <summary>
    /// Searches the whole log every 50 ms, so a line written before the call is found as well. A
    /// log file that does not exist yet counts as not found. False means that the deadline passed
    /// or the client ended, which saves waiting out the bound for a dead client.
    /// </summary>
    private bool WaitForLog(string text, Task client, DateTime deadline)
    {
        while (DateTime.UtcNow < deadline && !client.IsCompleted)
        {
            if (File.Exists(_demo.LogFile) && ReadShared(_demo.LogFile).Contains(text, StringComparison.Ordinal))
            {
                return true;
            }

            Thread.Sleep(50);
        }

        return false;
    }

    private static string ReadShared(string path)
    {
        // The client may still have the log open for writing, so this handle has to share write
        // access; on Windows the open would otherwise fail.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    private string Describe(Task<ClientProcess.Result> client)
    {
        var log = File.Exists(_demo.LogFile) ? ReadShared(_demo.LogFile) : "(no log)";
        // GetResult would block on a running client and throw for a failed one, so the process
        // output is added only after a successful end.
        if (!client.IsCompletedSuccessfully)
        {
            return log;
        }

        var done = client.GetAwaiter().GetResult();
        return done.Output + done.Error + log;
    }
}
