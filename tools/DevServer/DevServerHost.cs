using System.Globalization;
using System.Net;
using DevServer.Game;
using DevServer.Room;

namespace DevServer;

/// <summary>Both servers of the dev server, started together; what the program runs and tests host in-process.</summary>
public sealed class DevServerHost : IAsyncDisposable
{
    private DevServerHost(GameServer game, RoomServer room)
    {
        Game = game;
        Room = room;
    }

    public GameServer Game { get; }

    public RoomServer Room { get; }

    public IPEndPoint GameEndPoint => Game.LocalEndPoint;

    public IPEndPoint RoomEndPoint => Room.LocalEndPoint;

    /// <summary>Starts both servers on the options' address and ports (0 takes free ones).</summary>
    public static DevServerHost Start(DevServerOptions options, ServerLog log)
    {
        ArgumentNullException.ThrowIfNull(options);
        var game = new GameServer(new IPEndPoint(options.Host, options.TcpPort), log);
        var room = new RoomServer(new IPEndPoint(options.Host, options.UdpPort), log);
        game.Start();
        try
        {
            room.Start();
        }
        catch (Exception)
        {
            game.StopAsync().GetAwaiter().GetResult();
            throw;
        }

        return new DevServerHost(game, room);
    }

    /// <summary>Starts both servers on 127.0.0.1 with free ports.</summary>
    public static DevServerHost StartLoopback(ServerLog? log = null) =>
        Start(new DevServerOptions { TcpPort = 0, UdpPort = 0 }, log ?? ServerLog.None);

    /// <summary>Writes "tcp=PORT" and "udp=PORT" to <paramref name="path"/>, whole or not at all.</summary>
    public void WritePortFile(string path)
    {
        var text = string.Create(CultureInfo.InvariantCulture, $"tcp={GameEndPoint.Port}\nudp={RoomEndPoint.Port}\n");
        var full = Path.GetFullPath(path);
        var temp = full + ".tmp";
        File.WriteAllText(temp, text);
        File.Move(temp, full, overwrite: true);
    }

    public async ValueTask DisposeAsync()
    {
        await Room.DisposeAsync().ConfigureAwait(false);
        await Game.DisposeAsync().ConfigureAwait(false);
    }
}
