/*
 * Drives the client's blocking and asynchronous connects against a loopback listener, a closed
 * port, connect functions that do not finish by themselves, and an IPv6 listener. A blocking
 * connect reports failure by throwing, an asynchronous one through Record, which appends to the
 * result list. The tests pump the client until the expected number of results is there. xUnit
 * builds the class anew for each test, so peer, client and results are not shared.
 */
using System.Net;
using System.Net.Sockets;
using Engine;

namespace Shell.Tests.Core.Net;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which keeps log lines from
/// FrameFuzzTests, for example, out of this scope.
/// </summary>
[Collection(DebuggerCollection.Name)]
public sealed class TcpConnectTests : IDisposable
{
    private readonly DebuggerScope _log = new();
    private readonly LoopbackPeer _peer = new();
    private readonly ClientHarness _harness = new();
    private readonly List<(bool Ok, string Error)> _results = new();

    public TcpConnectTests()
    {
        _log.CaptureHook();
    }

    private Base.TCPClient Client => _harness.Client;

    /// <summary>
    /// The log scope goes last, so anything logged while the client and the peer shut down still
    /// falls within it.
    /// </summary>
    public void Dispose()
    {
        _harness.Dispose();
        _peer.Dispose();
        _log.Dispose();
    }

    [Fact]
    public void An_asynchronous_connect_completes_on_a_later_run()
    {
        Client.ConnectAsync("127.0.0.1", _peer.Port, Record);

        // The call only starts the attempt; even if the loopback connection is made at once, the
        // client does not count as connected until Run takes up the result.
        Assert.True(Client.Connecting);
        Assert.False(Client.Connected);
        NetWait.Pump(Client, () => _results.Count == 1, "the connect callback");

        Assert.Equal((true, string.Empty), _results[0]);
        Assert.True(Client.Connected);
        var server = _peer.Accept();
        server.Send(WireFrames.Server("hi"u8));
        NetWait.Pump(Client, () => _harness.Count == 1, "a message on the new connection");
    }

    [Fact]
    public void A_refused_connect_fails_both_ways_and_leaves_the_state()
    {
        var port = ClosedPort();

        Assert.ThrowsAny<SocketException>(() => Client.Connect("127.0.0.1", port));
        Assert.Equal(Base.TCPClient.State.Init, Client.CurrentState);

        Client.ConnectAsync("127.0.0.1", port, Record);
        NetWait.Pump(Client, () => _results.Count == 1, "the failure callback");
        Assert.False(_results[0].Ok);
        Assert.NotEmpty(_results[0].Error);
        Assert.False(Client.Connected);
        // A refusal is reported to the caller alone, by exception or callback, and leaves no error
        // in the log.
        Assert.DoesNotContain(_log.Hook, e => e.Kind is LogKind.Error or LogKind.Exception);
    }

    [Fact]
    public void A_server_that_never_answers_times_out_instead_of_blocking()
    {
        Client.ConnectTimeout = TimeSpan.FromMilliseconds(50);
        // Ends only when its token is cancelled, so the 50 ms limit is the one way out.
        Client.ConnectFunc = static (_, _, _, token) => Task.Delay(Timeout.Infinite, token);

        Assert.Throws<TimeoutException>(() => Client.Connect("127.0.0.1", _peer.Port));
        Assert.Equal(Base.TCPClient.State.Init, Client.CurrentState);

        Client.ConnectAsync("127.0.0.1", _peer.Port, Record);
        NetWait.Pump(Client, () => _results.Count == 1, "the time-out callback");
        Assert.False(_results[0].Ok);
        Assert.Contains("timed out", _results[0].Error, StringComparison.Ordinal);
        Assert.False(Client.Connecting);
    }

    [Fact]
    public void A_connect_that_ignores_its_cancellation_still_times_out()
    {
        Client.ConnectTimeout = TimeSpan.FromMilliseconds(50);
        var never = new TaskCompletionSource();
        // Ignores the token, so cancelling is not enough: the client has to stop waiting for the
        // task.
        Client.ConnectFunc = (_, _, _, _) => never.Task;

        Assert.Throws<TimeoutException>(() => Client.Connect("127.0.0.1", _peer.Port));

        // Completing it afterwards changes nothing.
        never.SetResult();
        Client.Run();
        Assert.False(Client.Connected);
    }

    [Fact]
    public void Closing_or_connecting_again_gives_up_a_pending_connect()
    {
        var pending = new TaskCompletionSource();
        // All three attempts below share this task, so completing it would also finish the
        // abandoned ones if the client still followed them.
        Client.ConnectFunc = (_, _, _, _) => pending.Task;

        Client.ConnectAsync("127.0.0.1", _peer.Port, Record);
        Client.Close();
        // Close reports the failure before it returns, with no Run in between.
        Assert.Single(_results);
        Assert.False(_results[0].Ok);

        Client.ConnectAsync("127.0.0.1", _peer.Port, Record);
        Client.ConnectAsync("127.0.0.1", _peer.Port, Record);
        // Starting the third attempt fails the second at once, while the third is still pending.
        Assert.Equal(2, _results.Count);
        Assert.False(_results[1].Ok);

        pending.SetResult();
        NetWait.Pump(Client, () => _results.Count == 3, "the last connect");
        Assert.True(_results[2].Ok);
        Client.Run();
        Assert.Equal(3, _results.Count);
    }

    [Fact]
    public void An_address_marked_ipv6_is_reached_over_ipv6()
    {
        if (!Socket.OSSupportsIPv6)
        {
            Assert.Skip("no IPv6 on this machine");
        }

        using var listener = new TcpListener(IPAddress.IPv6Loopback, 0);
        try
        {
            listener.Start();
        }
        catch (SocketException)
        {
            // The system may support IPv6 and still have no loopback address to bind, in which
            // case Start throws.
            Assert.Skip("IPv6 loopback is not available");
        }

        try
        {
            // The suffix selects the address family and is not part of the address; the accepted
            // socket confirms the choice.
            Client.Connect("::1&&ipv6", ((IPEndPoint)listener.LocalEndpoint).Port);
            Assert.True(Client.Connected);
            using var server = listener.AcceptSocket();
            Assert.Equal(AddressFamily.InterNetworkV6, server.AddressFamily);
        }
        finally
        {
            listener.Stop();
        }
    }

    private void Record(bool ok, string error) => _results.Add((ok, error));

    /// <summary>
    /// Port 0 lets the system pick a free port. Once the listener stops, connects to it are refused
    /// as long as nothing else takes the port.
    /// </summary>
    private static int ClosedPort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
