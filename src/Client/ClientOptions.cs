/*
 * Turns the command line into an immutable record, reading the arguments from left to right. Each
 * recognised option replaces the record with a changed copy, so a repeated option keeps its last
 * value. Options that take a value fetch it through Value, which also moves the loop past it. Bad
 * input ends parsing with an exception, and rules that span options are checked after the loop.
 */
using System.Globalization;

namespace Client;

/// <summary>The desktop program's command line.</summary>
public sealed record ClientOptions
{
    public bool Headless { get; init; }
    /// <summary>
    /// Null when no limit was given; a parsed value is at least 1.
    /// </summary>
    public int? Frames { get; init; }
    public string? ScreenshotPath { get; init; }
    /// <summary>
    /// Paths are kept as typed; ClientApp makes them absolute when it uses them.
    /// </summary>
    public string? DataDir { get; init; }
    public string? PackagePath { get; init; }
    public string? StorageDir { get; init; }
    public bool ShowHelp { get; init; }
    public bool ReportLastFrameTime { get; init; }

    public const string Usage = """
        Usage: Client [options]

          --headless           run without a window (nothing is drawn)
          --frames N           quit after N frames
          --screenshot FILE    write the last frame as PNG (needs a window; its folder must exist)
          --data-dir DIR       the writable data folder (default $XDG_DATA_HOME/<identifier>)
          --package FILE       the install package (default: game.apk beside the program)
          --storage-dir DIR    the shared storage folder the expansion file is looked for in
                               (default: storage inside the data folder)
          --frame-time         print the wall-clock time (Unix milliseconds) at which the last of
                               the --frames frames was drawn
          --help               show this text
        """;

    /// <summary>Parses the arguments; throws <see cref="ArgumentException"/> with a readable message on bad input.</summary>
    public static ClientOptions Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var options = new ClientOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            switch (arg)
            {
                case "--headless":
                    options = options with { Headless = true };
                    break;
                case "--frame-time":
                    options = options with { ReportLastFrameTime = true };
                    break;
                // Help does not end the parsing, so a later unknown option still throws.
                case "--help" or "-h":
                    options = options with { ShowHelp = true };
                    break;
                case "--frames":
                    var text = Value(args, ref i, arg);
                    // NumberStyles.None allows digits only, so "+5", " 5" and "1,000" are refused.
                    // "3000000000" fails because it overflows an int, and "0" parses but fails the
                    // second test.
                    if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames <= 0)
                    {
                        throw new ArgumentException($"--frames needs a positive whole number, not \"{text}\"");
                    }

                    options = options with { Frames = frames };
                    break;
                case "--screenshot":
                    options = options with { ScreenshotPath = Value(args, ref i, arg) };
                    break;
                case "--data-dir":
                    options = options with { DataDir = Value(args, ref i, arg) };
                    break;
                case "--package":
                    options = options with { PackagePath = Value(args, ref i, arg) };
                    break;
                case "--storage-dir":
                    options = options with { StorageDir = Value(args, ref i, arg) };
                    break;
                default:
                    throw new ArgumentException($"unknown option \"{arg}\" (see --help)");
            }
        }

        // Checked once all arguments are read, so the two options may come in either order. The
        // time is printed when the frame number equals Frames, which a null would never match.
        if (options.ReportLastFrameTime && options.Frames is null)
        {
            throw new ArgumentException("--frame-time needs --frames");
        }

        return options;
    }

    /// <summary>
    /// Returns the argument after the option and advances i, so the loop does not read it as an
    /// option. A following "--" word counts as a missing value: "--data-dir --headless" throws,
    /// while a single dash, as in "-out", is accepted.
    /// </summary>
    private static string Value(IReadOnlyList<string> args, ref int i, string name)
    {
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            throw new ArgumentException($"{name} needs a value");
        }

        i++;
        return args[i];
    }
}
