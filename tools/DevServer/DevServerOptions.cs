using System.Globalization;
using System.Net;

namespace DevServer;

/// <summary>The dev server's command line.</summary>
public sealed class DevServerOptions
{
    public const int DefaultTcpPort = 7000;
    public const int DefaultUdpPort = 7001;
    public const int DefaultHttpPort = 7002;

    public const string Usage = """
        DevServer: the local game server (TCP), room server (UDP) and file server (HTTP) of the demo game.

        usage: DevServer [--host ADDRESS] [--tcp-port PORT] [--udp-port PORT]
                         [--http-root DIR] [--http-port PORT] [--port-file FILE]

          --host ADDRESS    numeric address to bind both servers to (default 127.0.0.1)
          --tcp-port PORT   game server port (default 7000; 0 takes a free port)
          --udp-port PORT   room server port (default 7001; 0 takes a free port)
          --http-root DIR   serve the files of DIR over HTTP (without it there is no HTTP server)
          --http-port PORT  file server port (default 7002; 0 takes a free port)
          --port-file FILE  once listening, write the bound ports there as "tcp=PORT", "udp=PORT" and
                            (with --http-root) "http=PORT" lines
          --help            show this text

        Stops on Ctrl-C (SIGINT) or SIGTERM.
        """;

    public IPAddress Host { get; init; } = IPAddress.Loopback;

    public int TcpPort { get; init; } = DefaultTcpPort;

    public int UdpPort { get; init; } = DefaultUdpPort;

    public int HttpPort { get; init; } = DefaultHttpPort;

    /// <summary>The folder the file server serves; null runs no file server.</summary>
    public string? HttpRoot { get; init; }

    public string? PortFile { get; init; }

    public bool ShowHelp { get; init; }

    /// <summary>Reads the command line; <paramref name="error"/> says what is wrong when it returns null.</summary>
    public static DevServerOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var host = IPAddress.Loopback;
        var tcp = DefaultTcpPort;
        var udp = DefaultUdpPort;
        var http = DefaultHttpPort;
        string? httpRoot = null;
        string? portFile = null;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (arg is "--help" or "-h")
            {
                return new DevServerOptions { ShowHelp = true };
            }

            if (arg is not ("--host" or "--tcp-port" or "--udp-port" or "--http-port" or "--http-root" or "--port-file"))
            {
                error = $"unknown argument '{arg}'";
                return null;
            }

            if (i + 1 >= args.Count)
            {
                error = $"{arg} needs a value";
                return null;
            }

            var value = args[++i];
            switch (arg)
            {
                case "--host":
                    if (!IPAddress.TryParse(value, out var parsed))
                    {
                        error = $"--host: '{value}' is not a numeric address";
                        return null;
                    }

                    host = parsed;
                    break;
                case "--tcp-port":
                    if (!TryParsePort(value, out tcp))
                    {
                        error = $"--tcp-port: '{value}' is not a port (0 to 65535)";
                        return null;
                    }

                    break;
                case "--udp-port":
                    if (!TryParsePort(value, out udp))
                    {
                        error = $"--udp-port: '{value}' is not a port (0 to 65535)";
                        return null;
                    }

                    break;
                case "--http-port":
                    if (!TryParsePort(value, out http))
                    {
                        error = $"--http-port: '{value}' is not a port (0 to 65535)";
                        return null;
                    }

                    break;
                case "--http-root":
                    if (value.Length == 0)
                    {
                        error = "--http-root needs a folder";
                        return null;
                    }

                    httpRoot = value;
                    break;
                default:
                    portFile = value;
                    break;
            }
        }

        return new DevServerOptions { Host = host, TcpPort = tcp, UdpPort = udp, HttpPort = http, HttpRoot = httpRoot, PortFile = portFile };
    }

    private static bool TryParsePort(string text, out int port) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out port) && port <= IPEndPoint.MaxPort;
}
