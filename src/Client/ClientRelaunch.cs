using System.Diagnostics;

namespace Client;

/// <summary>
/// Starts the client again with the arguments it was given, once the run has ended and released its data
/// folder, and waits for it, so that whoever started the client sees the new run's end and exit code.
/// </summary>
public static class ClientRelaunch
{
    public const int ExitRelaunchFailed = 7;

    public static int Run(IReadOnlyList<string> args, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(error);
        var start = StartInfo(args);
        try
        {
            using var process = Process.Start(start);
            if (process is null)
            {
                error.WriteLine("Client: the restart could not be started");
                return ExitRelaunchFailed;
            }

            process.WaitForExit();
            return process.ExitCode;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            error.WriteLine($"Client: the restart could not be started: {e.Message}");
            return ExitRelaunchFailed;
        }
    }

    /// <summary>The same program with the same arguments; under the dotnet host, the same program file first.</summary>
    public static ProcessStartInfo StartInfo(IReadOnlyList<string> args)
    {
        var host = Environment.ProcessPath ?? "dotnet";
        var start = new ProcessStartInfo(host) { UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(host) == "dotnet")
        {
            start.ArgumentList.Add(typeof(ClientRelaunch).Assembly.Location);
        }

        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        return start;
    }
}
