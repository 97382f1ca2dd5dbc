/*
 * Runs the development servers from start to stop: parses the options, starts the host, optionally
 * writes the port file, then waits for SIGINT or SIGTERM. The exit code is 2 for bad arguments, 1
 * for a failure to start or run, and 0 for help or a requested stop. Once the host has started,
 * the finally block disposes it on the normal and the failing path alike.
 */
using System.Runtime.InteropServices;

namespace DevServer;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var options = DevServerOptions.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine("DevServer: " + error);
            Console.Error.WriteLine(DevServerOptions.Usage);
            return 2;
        }

        if (options.ShowHelp)
        {
            Console.Out.WriteLine(DevServerOptions.Usage);
            return 0;
        }

        var log = ServerLog.ToConsole();
        DevServerHost host;
        try
        {
            host = DevServerHost.Start(options, log);
        }
        catch (Exception ex)
        {
            Console.Error.WriteLine("DevServer: cannot start: " + ex.Message);
            return 1;
        }

        // Asynchronous continuations keep the shutdown code from running inside the signal
        // callback that completes this task.
        var stop = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        void OnSignal(PosixSignalContext context)
        {
            // Cancelling the default action keeps the process alive long enough to dispose the
            // host.
            context.Cancel = true;
            log.Write("server", $"{context.Signal} received, stopping");
            // A repeated signal finds the task already completed, and TrySetResult then does
            // nothing instead of throwing.
            stop.TrySetResult();
        }

        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        try
        {
            if (options.PortFile is { } portFile)
            {
                host.WritePortFile(portFile);
                log.Write("server", $"ports written to {portFile}");
            }

            await stop.Task.ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            Console.Error.WriteLine("DevServer: " + ex.Message);
            return 1;
        }
        finally
        {
            await host.DisposeAsync().ConfigureAwait(false);
        }

        return 0;
    }
}
