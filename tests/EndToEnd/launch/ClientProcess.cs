using System.Diagnostics;

namespace EndToEnd.Launch;

/// <summary>Runs the desktop client as its own process, the way a player starts it, and collects what it printed.</summary>
public static class ClientProcess
{
    public sealed record Result(int ExitCode, string Output, string Error);

    /// <summary>Runs the client with the arguments; <paramref name="environment"/> adds variables. Killed after two minutes.</summary>
    public static Result Run(IEnumerable<string> arguments, IReadOnlyDictionary<string, string>? environment = null, bool underVirtualScreen = false)
    {
        using var process = Process.Start(StartInfo(arguments, environment, underVirtualScreen)) ?? throw new InvalidOperationException("the client did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the client did not end within two minutes: " + Printed(output) + Printed(error));
        }

        return new Result(process.ExitCode, Printed(output), Printed(error));
    }

    // A process that handed its pipe on to a child may keep it open after it ended: the read is given a bound.
    private static string Printed(Task<string> read) =>
        read.Wait(TimeSpan.FromSeconds(30)) ? read.GetAwaiter().GetResult() : "(output still open after 30 s)";

    /// <summary>Starts the client (on the display, unless the arguments ask for a headless run) and leaves it running; the caller ends it. What it prints is thrown away.</summary>
    public static Process Start(IEnumerable<string> arguments)
    {
        var process = Process.Start(StartInfo(arguments, null, false)) ?? throw new InvalidOperationException("the client did not start");
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private static ProcessStartInfo StartInfo(IEnumerable<string> arguments, IReadOnlyDictionary<string, string>? environment, bool underVirtualScreen)
    {
        var client = Path.Combine(AppContext.BaseDirectory, "Client.dll");
        var start = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        if (underVirtualScreen)
        {
            start.FileName = "xvfb-run";
            foreach (var argument in new[] { "-a", "-s", "-screen 0 1280x720x24 -noreset", DotnetHost() })
            {
                start.ArgumentList.Add(argument);
            }
        }
        else
        {
            start.FileName = DotnetHost();
        }

        start.ArgumentList.Add(client);
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }

        return start;
    }

    /// <summary>Whether a window can be shown: a display, or a virtual screen to run under.</summary>
    public static bool CanShowWindow(out bool underVirtualScreen)
    {
        underVirtualScreen = false;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return true;
        }

        underVirtualScreen = OnPath("xvfb-run");
        return underVirtualScreen;
    }

    private static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host))
        {
            return host;
        }

        var self = Environment.ProcessPath;
        return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }

    private static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, program)));
}
