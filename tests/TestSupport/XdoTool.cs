using System.Diagnostics;
using Xunit;

namespace TestSupport;

/// <summary>
/// Sends real X events to a window through the xdotool program. Events go to the window itself rather than to
/// whatever lies under the pointer, so other windows on the same display (and a hidden test window) do not matter.
/// </summary>
public static class XdoTool
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    public static bool IsAvailable =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator)
            .Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, "xdotool")));

    /// <summary>The id of the one window whose title is <paramref name="title"/>.</summary>
    public static string FindWindow(string title)
    {
        var ids = Run("search", "--sync", "--name", $"^{title}$").Split('\n', StringSplitOptions.RemoveEmptyEntries);
        return Assert.Single(ids).Trim();
    }

    /// <summary>The id of the one window that process <paramref name="processId"/> opened, once it has opened it.</summary>
    public static string FindWindowOf(int processId)
    {
        var ids = Run("search", "--sync", "--pid", processId.ToString(System.Globalization.CultureInfo.InvariantCulture)).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        return Assert.Single(ids).Trim();
    }

    /// <summary>The ids of the windows titled <paramref name="title"/>, only those mapped on the screen if asked; none is no error.</summary>
    public static IReadOnlyList<string> Windows(string title, bool onlyVisible)
    {
        string[] arguments = onlyVisible ? ["search", "--onlyvisible", "--name", $"^{title}$"] : ["search", "--name", $"^{title}$"];
        return Execute(arguments, nothingFoundSucceeds: true).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }

    /// <summary>Runs xdotool with the arguments and returns what it printed; throws when it fails.</summary>
    public static string Run(params string[] arguments) => Execute(arguments, nothingFoundSucceeds: false);

    // xdotool's search ends with 1 when it finds nothing: a success where the caller asks for it.
    private static string Execute(string[] arguments, bool nothingFoundSucceeds)
    {
        var start = new ProcessStartInfo("xdotool")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("xdotool did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Limit))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"xdotool {string.Join(' ', arguments)} did not finish");
        }

        var printed = Printed(output);
        var nothingFound = nothingFoundSucceeds && process.ExitCode == 1 && printed.Trim().Length == 0;
        if (process.ExitCode != 0 && !nothingFound)
        {
            throw new InvalidOperationException($"xdotool {string.Join(' ', arguments)} failed ({process.ExitCode}): {Printed(errors)}");
        }

        return printed;
    }

    private static string Printed(Task<string> read) =>
        read.Wait(Limit) ? read.GetAwaiter().GetResult() : throw new TimeoutException("xdotool's output stayed open");
}
