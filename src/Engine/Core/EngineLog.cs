namespace Engine.Core;

/// <summary>
/// The engine's log notification. Every message the engine reports (its own errors, exceptions caught
/// from component callbacks and routines) is delivered to <see cref="MessageReceivedThreaded"/> on the
/// thread that logged it. Without a listener, messages go to the standard error stream.
/// </summary>
public static class EngineLog
{
    /// <summary>Raised with (text, stack text, kind) on the logging thread.</summary>
    public static event Action<string, string, LogKind>? MessageReceivedThreaded;

    /// <summary>Drops every listener; part of the reset of process state.</summary>
    internal static void Reset() => MessageReceivedThreaded = null;

    public static void Log(string text) => Report(text, string.Empty, LogKind.Log);

    public static void Warning(string text) => Report(text, string.Empty, LogKind.Warning);

    public static void Error(string text) => Report(text, string.Empty, LogKind.Error);

    public static void Exception(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Report($"{exception.GetType().FullName}: {exception.Message}", exception.StackTrace ?? string.Empty, LogKind.Exception);
    }

    public static void Report(string text, string stack, LogKind kind)
    {
        var handler = MessageReceivedThreaded;
        if (handler is null)
        {
            Console.Error.WriteLine($"[{kind}] {text}");
            return;
        }

        try
        {
            handler(text, stack, kind);
        }
        catch (Exception ex)
        {
            // A listener that throws must not take the caller down with it.
            Console.Error.WriteLine($"log listener failed: {ex}");
        }
    }
}
