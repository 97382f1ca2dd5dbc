using System.Diagnostics;
using System.Net.Http.Json;
using System.Text.Json;
using Engine;
using Engine.Core;

namespace Platform.Web;

/// <summary>
/// The headless browser the web views draw: one process for the whole client, started at the first page,
/// with its own profile folder in the data folder, its DevTools endpoint on loopback, and stopped with the
/// client (or by the reset of process state). Each web view is a page of it.
/// </summary>
public sealed class BrowserProcess : IDisposable
{
    /// <summary>The executables looked for on the PATH, in order.</summary>
    public static readonly IReadOnlyList<string> ExecutableNames = ["chromium", "chromium-browser"];

    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(20);
    private static readonly Lock s_gate = new();
    private static readonly HttpClient s_http = new(new SocketsHttpHandler { UseProxy = false }) { Timeout = TimeSpan.FromSeconds(10) };
    private static Task<BrowserProcess?>? s_shared;
    [ProcessWide("the exit hook that stops the browser is added once per process")]
    private static int s_exitHooked;

    private readonly Process _process;

    private BrowserProcess(Process process, Uri endpoint)
    {
        _process = process;
        Endpoint = endpoint;
    }

    /// <summary>The DevTools address, http://127.0.0.1:port.</summary>
    public Uri Endpoint { get; }

    /// <summary>The browser process's id.</summary>
    public int ProcessId => _process.Id;

    public bool HasExited => _process.HasExited;

    /// <summary>Where the browser executable is, or null when none is installed.</summary>
    public static string? FindExecutable()
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? string.Empty;
        foreach (var name in ExecutableNames)
        {
            foreach (var folder in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            {
                var candidate = Path.Combine(folder, name);
                if (File.Exists(candidate))
                {
                    return candidate;
                }
            }
        }

        return null;
    }

    /// <summary>The shared browser, started on the first call; null (with a warning logged) when none can start.</summary>
    public static Task<BrowserProcess?> Shared()
    {
        lock (s_gate)
        {
            if (s_shared is { IsCompleted: true } done && done.GetAwaiter().GetResult() is { HasExited: true })
            {
                s_shared = null;
            }

            if (s_shared is null)
            {
                var profile = Path.Combine(Application.PersistentDataPath, "WebView");
                s_shared = Task.Run(() => StartOrNull(profile));
            }

            return s_shared;
        }
    }

    /// <summary>Stops the shared browser, if one was started.</summary>
    public static void StopShared()
    {
        Task<BrowserProcess?>? shared;
        lock (s_gate)
        {
            shared = s_shared;
            s_shared = null;
        }

        if (shared is null)
        {
            return;
        }

        try
        {
            // A start in flight is waited for, so that its process does not outlive the reset.
            shared.Wait(StartTimeout);
            if (shared.IsCompletedSuccessfully)
            {
                shared.GetAwaiter().GetResult()?.Dispose();
            }
        }
        catch (Exception ex)
        {
            EngineLog.Warning($"Web view: stopping the browser: {ex.GetBaseException().Message}");
        }
    }

    /// <summary>Opens a new blank page; the task ends with its DevTools WebSocket address and target id.</summary>
    internal async Task<(Uri Socket, string TargetId)> OpenPageAsync(CancellationToken cancel)
    {
        using var request = new HttpRequestMessage(HttpMethod.Put, new Uri(Endpoint, "/json/new?about:blank"));
        using var response = await s_http.SendAsync(request, cancel).ConfigureAwait(false);
        response.EnsureSuccessStatusCode();
        var target = await response.Content.ReadFromJsonAsync<JsonElement>(cancel).ConfigureAwait(false);
        var socket = target.GetProperty("webSocketDebuggerUrl").GetString() ?? throw new InvalidDataException("the new page has no DevTools address");
        var id = target.GetProperty("id").GetString() ?? throw new InvalidDataException("the new page has no id");
        return (new Uri(socket), id);
    }

    /// <summary>Closes a page opened by <see cref="OpenPageAsync"/>.</summary>
    internal async Task ClosePageAsync(string targetId)
    {
        using var response = await s_http.GetAsync(new Uri(Endpoint, "/json/close/" + Uri.EscapeDataString(targetId))).ConfigureAwait(false);
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(5000);
            }
        }
        catch (Exception ex)
        {
            EngineLog.Warning($"Web view: stopping the browser: {ex.Message}");
        }

        _process.Dispose();
    }

    private static BrowserProcess? StartOrNull(string profile)
    {
        try
        {
            var executable = FindExecutable();
            if (executable is null)
            {
                EngineLog.Warning("Web view: no browser is installed (Debian's chromium); pages are not shown.");
                return null;
            }

            var browser = Start(executable, profile);
            if (Interlocked.Exchange(ref s_exitHooked, 1) == 0)
            {
                AppDomain.CurrentDomain.ProcessExit += (_, _) => StopShared();
            }

            return browser;
        }
        catch (Exception ex)
        {
            EngineLog.Warning($"Web view: the browser did not start: {ex.Message}; pages are not shown.");
            return null;
        }
    }

    private static BrowserProcess Start(string executable, string profile)
    {
        Directory.CreateDirectory(profile);
        var start = new ProcessStartInfo(executable)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var argument in Arguments(profile))
        {
            start.ArgumentList.Add(argument);
        }

        var process = Process.Start(start) ?? throw new InvalidOperationException("the process did not start");
        try
        {
            var endpoint = ReadEndpoint(process);
            Drain(process.StandardOutput, "out");
            Drain(process.StandardError, "err");
            return new BrowserProcess(process, endpoint);
        }
        catch
        {
            try
            {
                process.Kill(entireProcessTree: true);
            }
            catch (InvalidOperationException)
            {
            }

            process.Dispose();
            throw;
        }
    }

    private static IEnumerable<string> Arguments(string profile)
    {
        yield return "--headless=new";
        yield return "--remote-debugging-address=127.0.0.1";
        yield return "--remote-debugging-port=0";
        yield return "--user-data-dir=" + profile;
        yield return "--no-first-run";
        yield return "--no-default-browser-check";
        yield return "--disable-gpu";
        yield return "--disable-extensions";
        yield return "--disable-background-networking";
        yield return "--disable-sync";
        yield return "--mute-audio";
        yield return "--password-store=basic";

        // The sandbox refuses to run as root; as a normal user it stays on.
        if (Environment.IsPrivilegedProcess)
        {
            yield return "--no-sandbox";
        }

        yield return "about:blank";
    }

    /// <summary>Reads the browser's error output up to its line "DevTools listening on ws://host:port/...".</summary>
    private static Uri ReadEndpoint(Process process)
    {
        const string Prefix = "DevTools listening on ";
        var found = Task.Run(() =>
        {
            while (process.StandardError.ReadLine() is { } line)
            {
                if (line.StartsWith(Prefix, StringComparison.Ordinal) && Uri.TryCreate(line[Prefix.Length..].Trim(), UriKind.Absolute, out var ws))
                {
                    return new Uri($"http://{ws.Host}:{ws.Port}/");
                }
            }

            return null;
        });
        if (!found.Wait(StartTimeout) || found.GetAwaiter().GetResult() is not { } endpoint)
        {
            throw new InvalidOperationException(process.HasExited ? $"it ended with code {process.ExitCode}" : "it gave no DevTools address in time");
        }

        return endpoint;
    }

    private static void Drain(StreamReader output, string name)
    {
        var thread = new Thread(() =>
        {
            try
            {
                while (output.ReadLine() is not null)
                {
                }
            }
            catch (Exception ex)
            {
                EngineLog.Warning($"Web view: reading the browser's std{name}: {ex.Message}");
            }
        })
        { IsBackground = true, Name = "browser-std" + name };
        thread.Start();
    }
}
