using System.Globalization;
using System.Runtime.CompilerServices;

namespace DevServer;

/// <summary>The servers' activity log: one line per event, "HH:mm:ss.fff [source] text", to one sink.</summary>
public sealed class ServerLog
{
    private readonly Action<string>? _sink;
    private readonly object _lock = new();

    public ServerLog(Action<string>? sink)
    {
        _sink = sink;
    }

    /// <summary>A log that writes nothing.</summary>
    public static ServerLog None { get; } = new(null);

    /// <summary>False for a log that writes nothing: then no line is formatted at all.</summary>
    public bool Enabled => _sink is not null;

    /// <summary>A log to standard output.</summary>
    public static ServerLog ToConsole() => new(static line => Console.Out.WriteLine(line));

    public void Write(string source, string text)
    {
        if (_sink is null)
        {
            return;
        }

        var line = string.Create(CultureInfo.InvariantCulture, $"{DateTime.Now:HH:mm:ss.fff} [{source}] {text}");
        lock (_lock)
        {
            try
            {
                _sink(line);
            }
            catch (Exception)
            {
                // A closed console must not stop a server.
            }
        }
    }

    /// <summary>An interpolated text, formatted only when the log writes.</summary>
    public void Write(string source, [InterpolatedStringHandlerArgument("")] ref ServerLogText text)
    {
        if (text.Enabled)
        {
            Write(source, text.ToStringAndClear());
        }
    }
}
