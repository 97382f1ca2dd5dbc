using System.Globalization;
using System.Text;
using Engine;
using Engine.Core;

/// <summary>
/// The process-wide logging facility. Before <see cref="Init"/> (and for good in the editor or with a
/// drive-letter folder) messages go to the console; afterwards written lines go to "log.txt", and errors
/// and exceptions to "error.txt" as well, each file fed by its own <see cref="LogWriter"/> thread.
/// </summary>
public static class Debugger
{
    private const string WriteColor = "00FF00FF";
    private const string PlainColor = "FFFFFFFF";

    private static readonly object s_initLock = new();
    [ProcessWide("the process-exit handler is hooked once per process")]
    private static bool s_exitHooked;

    private static volatile bool hasInit;

    /// <summary>
    /// Frame number shown in each line; the launch and the game client add one to it each frame on the main
    /// thread (<c>Interlocked.Increment(ref Debugger.frameCount)</c>). Lines read it atomically on any thread.
    /// </summary>
    public static long frameCount;

    private static volatile LogWriter? normalLogWriter;
    private static volatile LogWriter? errorLogWriter;
    private static volatile bool notWriteLog = true;
    private static volatile bool isEditor = true;
    private static volatile Action<string, string, LogKind>? logCallback;
    private static volatile Action? errorCallback;

    /// <summary>Where console-mode text goes; tests capture it.</summary>
    internal static Action<LogKind, string> ConsoleSink = WriteToConsole;

    /// <summary>The local time put into each line, from the process's time source.</summary>
    internal static DateTime Now => TimeSource.LocalNow;

    /// <summary>The engine's flag that tells whether it runs inside its editor; tests replace it.</summary>
    internal static Func<bool> EditorFlag = () => Application.IsEditor;

    /// <summary>Whether file mode listens to the engine's log notification; tests that must see only their own lines turn it off.</summary>
    internal static bool RouteEngineLog = true;

    /// <summary>True once the log files are being written.</summary>
    public static bool IsWritingFiles => !notWriteLog;

    public static void Init(string logPath, Action? onError)
    {
        ArgumentNullException.ThrowIfNull(logPath);
        lock (s_initLock)
        {
            if (hasInit)
            {
                return;
            }

            hasInit = true;
            isEditor = EditorFlag();
            errorCallback = onError;
            if (isEditor)
            {
                return;
            }

            var lower = logPath.ToLowerInvariant();
            if (lower.Length >= 2 && lower[0] >= 'a' && lower[0] <= 'z' && lower[1] == ':')
            {
                return;
            }

            normalLogWriter = new LogWriter(Path.Combine(logPath, "log.txt"));
            errorLogWriter = new LogWriter(Path.Combine(logPath, "error.txt"));
            notWriteLog = false;
            if (RouteEngineLog)
            {
                EngineLog.MessageReceivedThreaded += LogCallback;
            }

            if (!s_exitHooked)
            {
                s_exitHooked = true;
                AppDomain.CurrentDomain.ProcessExit += (_, _) => Flush(TimeSpan.FromSeconds(1));
            }
        }
    }

    /// <summary>Sets, or with null clears, the viewer hook (text, stack text, kind).</summary>
    public static void SetLogCallback(Action<string, string, LogKind>? callback = null) => logCallback = callback;

    /// <summary>
    /// Waits, within <paramref name="timeout"/> in all, until both files hold every line queued so far.
    /// The client calls it on quit; it also runs when the process exits.
    /// </summary>
    /// <returns>False when the time ran out first.</returns>
    public static bool Flush(TimeSpan timeout)
    {
        var start = Environment.TickCount64;
        var ok = normalLogWriter?.Flush(timeout) ?? true;
        var left = timeout - TimeSpan.FromMilliseconds(Environment.TickCount64 - start);
        return (errorLogWriter?.Flush(left < TimeSpan.Zero ? TimeSpan.Zero : left) ?? true) && ok;
    }

    public static void Log(object? obj, bool write = false) => Log(TextOf(obj), write, false);

    public static void LogWarning(object? obj) => LogWarning(TextOf(obj), false);

    public static void LogAssertion(object? obj) => LogAssertion(TextOf(obj), false);

    public static void LogError(object? obj) => LogError(TextOf(obj), false);

    /// <summary>Logs an exception (its full text form, stack included) or any other object.</summary>
    public static void LogException(object? obj) => LogException(TextOf(obj), false);

    /// <summary>An ordinary message whose colour (RRGGBBAA) is shown only on the editor console.</summary>
    public static void LogColor(string color, object? obj, bool write = false) => LogColor(color, TextOf(obj), write);

    private static string TextOf(object? obj)
    {
        try
        {
            return obj?.ToString() ?? "null";
        }
        catch (Exception ex)
        {
            // An object whose text form throws is still logged, by its type.
            return $"{obj!.GetType().FullName} (text form failed: {ex.GetType().Name}: {ex.Message})";
        }
    }

    private static void Log(string message, bool write, bool isCallback)
    {
        var text = message;
        if (notWriteLog)
        {
            ToConsole(LogKind.Log, AddColor(message, write ? WriteColor : PlainColor));
        }
        else if (write)
        {
            text = GetLogFormat(LogKind.Log, message);
            normalLogWriter?.Log(text);
        }

        if (!isCallback)
        {
            CallViewer(text, LogKind.Log);
        }
    }

    private static void LogWarning(string message, bool isCallback)
    {
        var text = message;
        if (notWriteLog)
        {
            ToConsole(LogKind.Warning, message);
        }
        else
        {
            text = GetLogFormat(LogKind.Warning, message);
            normalLogWriter?.LogWarning(text);
        }

        if (!isCallback)
        {
            CallViewer(text, LogKind.Warning);
        }
    }

    private static void LogAssertion(string message, bool isCallback)
    {
        // On the console an assertion reaches only the viewer hook.
        var text = message;
        if (!notWriteLog)
        {
            text = GetLogFormat(LogKind.Assert, message);
            normalLogWriter?.LogAssertion(text);
        }

        if (!isCallback)
        {
            CallViewer(text, LogKind.Assert);
        }
    }

    private static void LogError(string message, bool isCallback)
    {
        var text = message;
        if (notWriteLog)
        {
            ToConsole(LogKind.Error, message);
        }
        else
        {
            text = GetLogFormat(LogKind.Error, message);
            normalLogWriter?.LogError(text);
            errorLogWriter?.LogError(text);
        }

        if (!isCallback)
        {
            CallViewer(text, LogKind.Error);
        }

        CallError();
    }

    private static void LogException(string message, bool isCallback)
    {
        var text = message;
        if (notWriteLog)
        {
            ToConsole(LogKind.Exception, message);
        }
        else
        {
            text = GetLogFormat(LogKind.Exception, message);
            normalLogWriter?.LogException(text);
            errorLogWriter?.LogException(text);
        }

        if (!isCallback)
        {
            CallViewer(text, LogKind.Exception);
        }

        CallError();
    }

    private static void LogColor(string color, string message, bool write)
    {
        if (notWriteLog)
        {
            ToConsole(LogKind.Log, AddColor(message, color));
        }
        else
        {
            Log(message, write, true);
        }

        CallViewer(message, LogKind.Log);
    }

    /// <summary>The engine's threaded log notification: every engine message goes to the files.</summary>
    private static void LogCallback(string condition, string stackTrace, LogKind type)
    {
        switch (type)
        {
            case LogKind.Error:
                LogError(condition, true);
                break;
            case LogKind.Assert:
                LogAssertion(condition, true);
                break;
            case LogKind.Warning:
                LogWarning(condition, true);
                break;
            case LogKind.Log:
                Log(condition, true, true);
                break;
            case LogKind.Exception:
                LogException(condition, true);
                break;
        }
    }

    private static string AddColor(string message, string color)
    {
        if (!isEditor)
        {
            return message;
        }

        var sb = StringBuilderCache.Acquire(256);
        sb.Append("<color=#").Append(color).Append('>').Append(message).Append("</color>");
        return StringBuilderCache.GetStringAndRelease(sb);
    }

    internal static string GetLogFormat(LogKind logType, string str)
    {
        var now = Now;
        var sb = StringBuilderCache.Acquire(256);
        AppendDigits(sb, now.Hour, 2).Append(':');
        AppendDigits(sb, now.Minute, 2).Append(':');
        AppendDigits(sb, now.Second, 2).Append('.');
        AppendDigits(sb, now.Millisecond, 3).Append('-');
        sb.Append(CultureInfo.InvariantCulture, $"{Interlocked.Read(ref frameCount):D8}");
        sb.Append(' ').Append(GetTypeStr(logType)).Append(' ').Append(str).Append('\n');
        return StringBuilderCache.GetStringAndRelease(sb);
    }

    internal static string GetTypeStr(LogKind logType) => logType switch
    {
        LogKind.Error => "[ERROR]    ",
        LogKind.Assert => "[ASSERT]   ",
        LogKind.Warning => "[WARNING]  ",
        LogKind.Log => "[LOG]      ",
        LogKind.Exception => "[EXCEPTION]",
        _ => string.Empty,
    };

    private static StringBuilder AppendDigits(StringBuilder sb, int value, int width)
    {
        Span<char> digits = stackalloc char[width];
        for (var i = width - 1; i >= 0; i--)
        {
            digits[i] = (char)('0' + (value % 10));
            value /= 10;
        }

        return sb.Append(digits);
    }

    private static void CallViewer(string text, LogKind kind)
    {
        var hook = logCallback;
        if (hook is null)
        {
            return;
        }

        try
        {
            hook(text, string.Empty, kind);
        }
        catch (Exception ex)
        {
            // Logging never fails towards its caller; the hook's fault goes to the console only.
            SafeConsole(LogKind.Warning, $"log viewer hook failed: {ex}");
        }
    }

    private static void CallError()
    {
        var callback = errorCallback;
        if (callback is null)
        {
            return;
        }

        try
        {
            callback();
        }
        catch (Exception ex)
        {
            SafeConsole(LogKind.Warning, $"error callback failed: {ex}");
        }
    }

    private static void ToConsole(LogKind kind, string text) => SafeConsole(kind, text);

    private static void SafeConsole(LogKind kind, string text)
    {
        try
        {
            ConsoleSink(kind, text);
        }
        catch (Exception)
        {
            // A closed console must not fail the caller.
        }
    }

    private static void WriteToConsole(LogKind kind, string text)
    {
        switch (kind)
        {
            case LogKind.Log:
                Console.Out.WriteLine(text);
                break;
            case LogKind.Warning:
                Console.Error.WriteLine("warning: " + text);
                break;
            case LogKind.Exception:
                Console.Error.WriteLine("exception: " + text);
                break;
            default:
                Console.Error.WriteLine("error: " + text);
                break;
        }
    }

    /// <summary>Puts the facility back into its state before <see cref="Init"/>; for tests only.</summary>
    internal static void ResetForTests()
    {
        lock (s_initLock)
        {
            EngineLog.MessageReceivedThreaded -= LogCallback;
            notWriteLog = true;
            var normal = normalLogWriter;
            var error = errorLogWriter;
            normalLogWriter = null;
            errorLogWriter = null;
            normal?.Release(TimeSpan.FromSeconds(5));
            error?.Release(TimeSpan.FromSeconds(5));
            hasInit = false;
            isEditor = true;
            logCallback = null;
            errorCallback = null;
            Interlocked.Exchange(ref frameCount, 0);
            ConsoleSink = WriteToConsole;
            EditorFlag = () => Application.IsEditor;
            RouteEngineLog = true;
        }
    }
}
