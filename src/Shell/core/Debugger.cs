using Engine;

/// <summary>Placeholder of the logging facility: console only, until the real one lands.</summary>
public static class Debugger
{
    public static long frameCount;

    public static void Init(string logPath, Action? onError)
    {
    }

    public static void SetLogCallback(Action<string, string, LogKind>? callback = null)
    {
    }

    public static void Log(object? obj, bool write = false) => Console.WriteLine(obj?.ToString() ?? "null");

    public static void LogWarning(object? obj) => Console.WriteLine(obj?.ToString() ?? "null");

    public static void LogAssertion(object? obj) => Console.WriteLine(obj?.ToString() ?? "null");

    public static void LogError(object? obj) => Console.Error.WriteLine(obj?.ToString() ?? "null");

    public static void LogException(object? obj) => Console.Error.WriteLine(obj?.ToString() ?? "null");

    public static void LogColor(string color, object? obj, bool write = false) => Console.WriteLine(obj?.ToString() ?? "null");
}
