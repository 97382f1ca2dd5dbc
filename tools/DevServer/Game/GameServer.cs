using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Shell.Resources;

namespace DevServer.Game;

/// <summary>The local game server: accepts TCP connections and runs each as a <see cref="GameSession"/> of the demo game.</summary>
public sealed class GameServer : IAsyncDisposable
{
    private readonly IPEndPoint _bind;
    private readonly Rc4KeySchedule _key;
    private readonly ServerLog _log;
    private readonly ConcurrentDictionary<int, GameSession> _sessions = new();
    private readonly ConcurrentDictionary<int, Task> _running = new();
    private readonly CancellationTokenSource _stopping = new();
    private readonly DemoGame _game;
    private Socket? _listener;
    private Task _acceptLoop = Task.CompletedTask;
    private int _nextSessionId;

    /// <param name="bind">Address and port to listen on; port 0 takes a free one (see <see cref="LocalEndPoint"/>).</param>
    /// <param name="log">Where the server reports what it does.</param>
    /// <param name="key">The connection key; the built-in key unless given.</param>
    public GameServer(IPEndPoint bind, ServerLog log, byte[]? key = null)
    {
        _bind = bind;
        _log = log;
        _key = new Rc4KeySchedule(key ?? Rc4.key);
        _game = new DemoGame(this, _key, log);
    }

    public IPEndPoint LocalEndPoint => _listener?.LocalEndPoint as IPEndPoint ?? _bind;

    /// <summary>Connected clients, logged in or not.</summary>
    public IEnumerable<GameSession> Sessions => _sessions.Values;

    public int LoggedInCount => _sessions.Values.Count(s => s.LoggedIn);

    public void Start()
    {
        var listener = new Socket(_bind.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            listener.Bind(_bind);
            listener.Listen(64);
        }
        catch (Exception)
        {
            listener.Dispose();
            throw;
        }

        _listener = listener;
        _log.Write("game", $"listening on {LocalEndPoint}");
        _acceptLoop = AcceptLoopAsync(listener);
    }

    public async Task StopAsync()
    {
        if (_stopping.IsCancellationRequested)
        {
            return;
        }

        _stopping.Cancel();
        _listener?.Dispose();
        await _acceptLoop.ConfigureAwait(false);
        await Task.WhenAll(_running.Values).WaitAsync(TimeSpan.FromSeconds(10)).ConfigureAwait(false);
        _log.Write("game", "stopped");
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync().ConfigureAwait(false);
        _stopping.Dispose();
    }

    private async Task AcceptLoopAsync(Socket listener)
    {
        while (!_stopping.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await listener.AcceptAsync(_stopping.Token).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is OperationCanceledException or ObjectDisposedException)
            {
                return;
            }
            catch (SocketException ex)
            {
                _log.Write("game", "accept failed: " + ex.Message);
                continue;
            }

            socket.NoDelay = true;
            var session = new GameSession(Interlocked.Increment(ref _nextSessionId), socket, _key, _log);
            _sessions[session.Id] = session;
            _log.Write("game", $"#{session.Id}: connected from {session.Remote}");
            _running[session.Id] = Task.Run(() => RunSessionAsync(session));
        }
    }

    private async Task RunSessionAsync(GameSession session)
    {
        var reason = "ended";
        try
        {
            reason = await session.RunAsync(_game.OnMessage, _stopping.Token).ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            reason = "failed: " + ex.Message;
            _log.Write("game", $"{session.Label}: {ex}");
        }
        finally
        {
            _sessions.TryRemove(session.Id, out _);
            _running.TryRemove(session.Id, out _);
            try
            {
                _game.OnEnded(session, reason);
            }
            catch (Exception ex)
            {
                _log.Write("game", $"{session.Label}: clean-up failed: {ex}");
            }

            _log.Write("game", $"#{session.Id}: disconnected ({reason})");
            session.Dispose();
        }
    }
}
