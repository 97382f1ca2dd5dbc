using Engine;
using Shell.Core;

namespace Shell.Tests.Core;

/// <summary>
/// Starts and ends with the reset of all process state, captures the logging facility's console, hook and error
/// callback, and owns a temp folder. The test beds build on it.
/// </summary>
public sealed class DebuggerScope : IDisposable
{
    private readonly object _gate = new();
    private readonly List<(LogKind Kind, string Text)> _console = new();
    private readonly List<(string Text, string Stack, LogKind Kind)> _hook = new();
    private readonly List<int> _errorThreads = new();

    /// <param name="engineLog">Whether file mode listens to the engine's notification, which other tests may raise at any time.</param>
    public DebuggerScope(bool engineLog = false)
    {
        ShellState.Reset();
        Debugger.RouteEngineLog = engineLog;
        Folder = Path.Combine(Path.GetTempPath(), "shell-log-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Debugger.ConsoleSink = (kind, text) =>
        {
            lock (_gate)
            {
                _console.Add((kind, text));
            }
        };
    }

    public string Folder { get; }

    public string LogFile => Path.Combine(Folder, "log.txt");

    public string ErrorFile => Path.Combine(Folder, "error.txt");

    public IReadOnlyList<(LogKind Kind, string Text)> Console
    {
        get
        {
            lock (_gate)
            {
                return _console.ToList();
            }
        }
    }

    public IReadOnlyList<(string Text, string Stack, LogKind Kind)> Hook
    {
        get
        {
            lock (_gate)
            {
                return _hook.ToList();
            }
        }
    }

    /// <summary>Managed thread ids on which the error callback ran.</summary>
    public IReadOnlyList<int> ErrorThreads
    {
        get
        {
            lock (_gate)
            {
                return _errorThreads.ToList();
            }
        }
    }

    public void OnError()
    {
        lock (_gate)
        {
            _errorThreads.Add(Environment.CurrentManagedThreadId);
        }
    }

    public void CaptureHook() => Debugger.SetLogCallback((text, stack, kind) =>
    {
        lock (_gate)
        {
            _hook.Add((text, stack, kind));
        }
    });

    public void InitFiles() => Debugger.Init(Folder, OnError);

    public void Flush() => Assert.True(Debugger.Flush(TimeSpan.FromSeconds(30)), "log queues did not drain");

    /// <summary>The entries of a log file: each is a line ending in a line feed, followed by one more.</summary>
    public static string[] Entries(string path)
    {
        var text = File.ReadAllText(path);
        Assert.EndsWith("\n\n", text);
        return text[..^2].Split("\n\n");
    }

    public void Dispose()
    {
        ShellState.Reset();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
