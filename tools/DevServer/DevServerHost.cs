using System.Globalization;
using System.Net;
using DevServer.Game;
using DevServer.Http;
using DevServer.Room;

namespace DevServer;

/// <summary>The servers of the dev server, started together; what the program runs and tests host in-process.</summary>
public sealed class DevServerHost : IAsyncDisposable
{
    private DevServerHost(GameServer game, RoomServer room, HttpFileServer? files)
    {
        Game = game;
        Room = room;
        Files = files;
    }

    public GameServer Game { get; }

    public RoomServer Room { get; }

    public IPEndPoint GameEndPoint => Game.LocalEndPoint;

    public IPEndPoint RoomEndPoint => Room.LocalEndPoint;

    /// <summary>The file server, when the options named a folder to serve.</summary>
    public HttpFileServer? Files { get; }

    /// <summary>Starts the servers on the options' address and ports (0 takes free ones); the file server only with a folder.</summary>
    public static DevServerHost Start(DevServerOptions options, ServerLog log)
    {
        ArgumentNullException.ThrowIfNull(options);
        var game = new GameServer(new IPEndPoint(options.Host, options.TcpPort), log);
        var room = new RoomServer(new IPEndPoint(options.Host, options.UdpPort), log);
        game.Start();
        HttpFileServer? files = null;
        try
        {
            room.Start();
            if (options.HttpRoot is { } root)
            {
                files = HttpFileServer.Start(root, new IPEndPoint(options.Host, options.HttpPort), log);
            }
        }
        catch (Exception)
        {
            room.StopAsync().GetAwaiter().GetResult();
            game.StopAsync().GetAwaiter().GetResult();
            throw;
        }

        return new DevServerHost(game, room, files);
    }

    /// <summary>Starts the servers on 127.0.0.1 with free ports; the file server too when <paramref name="httpRoot"/> names a folder.</summary>
    public static DevServerHost StartLoopback(ServerLog? log = null, string? httpRoot = null) =>
        Start(new DevServerOptions { TcpPort = 0, UdpPort = 0, HttpPort = 0, HttpRoot = httpRoot }, log ?? ServerLog.None);

    /// <summary>Writes "tcp=PORT", "udp=PORT" and, with a file server, "http=PORT" to <paramref name="path"/>, whole or not at all.</summary>
    public void WritePortFile(string path)
    {
        var text = string.Create(CultureInfo.InvariantCulture, $"tcp={GameEndPoint.Port}\nudp={RoomEndPoint.Port}\n");
        if (Files is { } files)
        {
            text += string.Create(CultureInfo.InvariantCulture, $"http={files.LocalEndPoint.Port}\n");
        }

        var full = Path.GetFullPath(path);
        var temp = full + ".tmp";
        File.WriteAllText(temp, text);
        File.Move(temp, full, overwrite: true);
    }

    public async ValueTask DisposeAsync()
    {
        if (Files is { } files)
        {
            await files.DisposeAsync().ConfigureAwait(false);
        }

        await Room.DisposeAsync().ConfigureAwait(false);
        await Game.DisposeAsync().ConfigureAwait(false);
    }
}
