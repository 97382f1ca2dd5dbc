using System.Buffers;
using System.Globalization;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;

namespace DevServer.Http;

/// <summary>
/// The dev server's HTTP side: serves the files of one folder to GET and HEAD, with single byte ranges, and
/// misbehaves on purpose where a test sets a fault (<see cref="SetFault"/>). Every request is counted by path.
/// </summary>
public sealed class HttpFileServer : IAsyncDisposable, IDisposable
{
    /// <summary>Paths under this prefix reach the control endpoint, never a file.</summary>
    public const string ControlPrefix = "/.devserver/";

    private const int BufferSize = 1024 * 1024;
    private static readonly TimeSpan StopGrace = TimeSpan.FromSeconds(2);

    private readonly WebApplication _app;
    private readonly ServerLog _log;
    private readonly HttpFaultTable _faults = new();
    private readonly HttpRequestLog _requests = new();
    private readonly CancellationTokenSource _stopping = new();
    private int _disposed;

    private HttpFileServer(string root, WebApplication app, ServerLog log)
    {
        Root = root;
        _app = app;
        _log = log;
    }

    /// <summary>The served folder, a full path ending with a separator.</summary>
    public string Root { get; }

    public IPEndPoint LocalEndPoint { get; private set; } = new(IPAddress.Loopback, 0);

    /// <summary>"http://ADDRESS:PORT/": a file's address is this followed by its path in the folder.</summary>
    public string BaseUrl { get; private set; } = string.Empty;

    /// <summary>Starts serving <paramref name="folder"/> on 127.0.0.1:<paramref name="port"/> (0 takes a free port).</summary>
    public static HttpFileServer Start(string folder, int port = 0, ServerLog? log = null) =>
        Start(folder, new IPEndPoint(IPAddress.Loopback, port), log);

    /// <summary>Starts serving <paramref name="folder"/> on <paramref name="bind"/>.</summary>
    public static HttpFileServer Start(string folder, IPEndPoint bind, ServerLog? log = null)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(bind);
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;

        // The empty builder reads no configuration files and no environment, so nothing in the served folder or
        // around the process changes what it binds to.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.WebHost.UseKestrelCore().ConfigureKestrel(options =>
        {
            options.AddServerHeader = false;
            // A reader that stops reading (a paused download) must not be cut off by the server.
            options.Limits.MinResponseDataRate = null;
            // Big files over loopback: a deeper output buffer than the default 64 KiB keeps the socket busy.
            options.Limits.MaxResponseBufferSize = 4 << 20;
            options.Listen(bind);
        });
        var app = builder.Build();
        var server = new HttpFileServer(root, app, log ?? ServerLog.None);
        app.Run(server.HandleAsync);
        try
        {
            app.StartAsync().GetAwaiter().GetResult();
        }
        catch (Exception)
        {
            // A port in use: nothing is left running.
            app.DisposeAsync().AsTask().GetAwaiter().GetResult();
            throw;
        }

        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
            ?? throw new InvalidOperationException("the HTTP server did not report its address");
        var uri = new Uri(address);
        server.LocalEndPoint = new IPEndPoint(bind.Address, uri.Port);
        server.BaseUrl = string.Create(CultureInfo.InvariantCulture, $"http://{uri.Authority}/");
        server._log.Write("http", $"serving {root} on {server.BaseUrl}");
        return server;
    }

    /// <summary>The address of <paramref name="path"/> (relative to the folder, "/" as separator).</summary>
    public string UrlOf(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return BaseUrl + path.TrimStart('/');
    }

    /// <summary>Sets the fault of every path that starts with <paramref name="prefix"/> (a leading "/" is implied); the longest prefix wins.</summary>
    public void SetFault(string prefix, HttpFault fault) => _faults.Set(prefix, fault);

    public void ClearFault(string prefix) => _faults.Clear(prefix);

    public void ClearFaults() => _faults.ClearAll();

    /// <summary>The requests of <paramref name="path"/> so far, in order (a leading "/" is implied).</summary>
    public IReadOnlyList<HttpRequestRecord> Requests(string path) => _requests.For(path);

    public int RequestCount(string path) => _requests.For(path).Count;

    /// <summary>The Range headers of the requests of <paramref name="path"/>, null for a request without one.</summary>
    public IReadOnlyList<string?> RangeHeaders(string path) => [.. _requests.For(path).Select(static r => r.Range)];

    /// <summary>The number of requests of every path asked for so far.</summary>
    public IReadOnlyDictionary<string, int> RequestCounts() => _requests.Counts();

    public void ClearRequests() => _requests.Clear();

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }

        await _stopping.CancelAsync().ConfigureAwait(false);
        using (var grace = new CancellationTokenSource(StopGrace))
        {
            try
            {
                await _app.StopAsync(grace.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                // Connections still open after the grace are dropped.
            }
        }

        await _app.DisposeAsync().ConfigureAwait(false);
        _stopping.Dispose();
        _log.Write("http", "stopped");
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    /// <summary>The file of a request path, or null when the path is not a plain name inside the folder.</summary>
    internal string? Resolve(string path)
    {
        if (path.Length < 2 || path[0] != '/')
        {
            return null;
        }

        var relative = path[1..];
        if (relative.Contains('\0', StringComparison.Ordinal) || relative.Contains('\\', StringComparison.Ordinal))
        {
            return null;
        }

        foreach (var segment in relative.Split('/'))
        {
            if (segment is "" or "." or "..")
            {
                return null;
            }
        }

        var full = Path.GetFullPath(Path.Join(Root, relative));
        return full.StartsWith(Root, StringComparison.Ordinal) ? full : null;
    }

    private async Task HandleAsync(HttpContext context)
    {
        var request = context.Request;
        var path = request.Path.Value ?? "/";
        var range = request.Headers.Range.Count > 0 ? request.Headers.Range.ToString() : null;
        using var cancel = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, _stopping.Token);
        try
        {
            if (path.StartsWith(ControlPrefix, StringComparison.Ordinal))
            {
                await HttpControlEndpoint.HandleAsync(this, context, path[ControlPrefix.Length..]).ConfigureAwait(false);
                return;
            }

            _requests.Add(new HttpRequestRecord(request.Method, path, range));
            if (path == HttpUploadEndpoint.Path)
            {
                await HttpUploadEndpoint.HandleAsync(this, context, cancel.Token).ConfigureAwait(false);
                return;
            }

            await ServeAsync(context, path, range, cancel.Token).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is OperationCanceledException or IOException)
        {
            _log.Write("http", $"{request.Method} {path}: the connection ended ({ex.GetType().Name})");
        }
        catch (Exception ex)
        {
            _log.Write("http", $"{request.Method} {path}: {ex}");
            if (!context.Response.HasStarted)
            {
                context.Response.StatusCode = StatusCodes.Status500InternalServerError;
            }
        }
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA2000", Justification = "The stream is disposed by the await using that follows its opening.")]
    private async Task ServeAsync(HttpContext context, string path, string? rangeHeader, CancellationToken cancel)
    {
        var request = context.Request;
        var response = context.Response;
        var head = HttpMethods.IsHead(request.Method);
        if (!head && !HttpMethods.IsGet(request.Method))
        {
            response.Headers.Allow = "GET, HEAD";
            await AnswerAsync(context, path, StatusCodes.Status405MethodNotAllowed, "method not allowed").ConfigureAwait(false);
            return;
        }

        var file = Resolve(path);
        if (file is null)
        {
            _log.Write("http", $"{request.Method} {path}: refused, not a name inside the served folder");
            await AnswerAsync(context, path, StatusCodes.Status404NotFound, "not found").ConfigureAwait(false);
            return;
        }

        var fault = _faults.Match(path, out var unavailable);
        if (unavailable)
        {
            await AnswerAsync(context, path, StatusCodes.Status503ServiceUnavailable, "unavailable (fault switch)").ConfigureAwait(false);
            return;
        }

        FileStream stream;
        try
        {
            stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 1, useAsync: true);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException or UnauthorizedAccessException)
        {
            await AnswerAsync(context, path, StatusCodes.Status404NotFound, "not found").ConfigureAwait(false);
            return;
        }

        await using (stream.ConfigureAwait(false))
        {
            var length = stream.Length;
            var kind = ByteRange.Parse(rangeHeader, length, out var range);
            var modified = File.GetLastWriteTimeUtc(file);
            var etag = string.Create(CultureInfo.InvariantCulture, $"\"{length:x}-{modified.Ticks:x}\"");
            response.Headers.ETag = etag;
            response.Headers.LastModified = modified.ToString("R", CultureInfo.InvariantCulture);
            // A range asked for "only if the file is still this one" is the whole file once it changed.
            var ifRange = request.Headers.IfRange.ToString();
            if (ifRange.Length > 0 && ifRange != etag && ifRange != modified.ToString("R", CultureInfo.InvariantCulture))
            {
                kind = RangeRequestKind.Whole;
            }

            if (fault is { IgnoreRange: true })
            {
                kind = RangeRequestKind.Whole;
            }

            if (fault is { NotSatisfiable: true } || kind == RangeRequestKind.Unsatisfiable)
            {
                response.Headers.ContentRange = string.Create(CultureInfo.InvariantCulture, $"bytes */{length}");
                await AnswerAsync(context, path, StatusCodes.Status416RangeNotSatisfiable, "range not satisfiable").ConfigureAwait(false);
                return;
            }

            var body = kind == RangeRequestKind.Partial ? range : new ByteRange(0, length);
            response.StatusCode = kind == RangeRequestKind.Partial ? StatusCodes.Status206PartialContent : StatusCodes.Status200OK;
            if (kind == RangeRequestKind.Partial)
            {
                response.Headers.ContentRange = string.Create(CultureInfo.InvariantCulture, $"bytes {body.Start}-{body.End}/{length}");
            }

            response.Headers.AcceptRanges = "bytes";
            response.ContentType = ContentTypeOf(path);
            if (fault is not { NoContentLength: true })
            {
                response.ContentLength = body.Length;
            }

            var send = body.Length;
            if (fault?.ShortBodyBytes is { } shortBytes && body.Length > 0)
            {
                send = Math.Clamp(shortBytes, 0, body.Length - 1);
                // Kestrel closes a connection whose body fell short only once bytes went out; asking for the close
                // makes it so for an empty one too.
                response.Headers.Connection = "close";
            }

            if (head)
            {
                Log(request.Method, path, rangeHeader, response.StatusCode, 0);
                return;
            }

            var stallAt = fault?.StallFor is { } ? Math.Min(fault.StallAfterBytes, send) : -1;
            stream.Position = body.Start;
            var pace = new Pace(stallAt, fault?.StallFor ?? TimeSpan.Zero, fault?.BytesPerSecond ?? 0);
            var sent = await CopyAsync(stream, response, send, pace, cancel).ConfigureAwait(false);
            Log(request.Method, path, rangeHeader, response.StatusCode, sent);
        }
    }

    private static async Task<long> CopyAsync(FileStream stream, HttpResponse response, long count, Pace pace, CancellationToken cancel)
    {
        var buffer = ArrayPool<byte>.Shared.Rent((int)Math.Min(BufferSize, Math.Max(count, 1)));
        try
        {
            return await CopyAsync(stream, response, count, pace, buffer, cancel).ConfigureAwait(false);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static async Task<long> CopyAsync(FileStream stream, HttpResponse response, long count, Pace pace, byte[] buffer, CancellationToken cancel)
    {
        var (stallAt, stall, bytesPerSecond) = pace;
        long sent = 0;
        var stalled = stallAt < 0;
        await response.StartAsync(cancel).ConfigureAwait(false);
        while (true)
        {
            if (!stalled && sent == stallAt)
            {
                stalled = true;
                await response.Body.FlushAsync(cancel).ConfigureAwait(false);
                await Task.Delay(stall, cancel).ConfigureAwait(false);
            }

            if (sent >= count)
            {
                break;
            }

            var want = (int)Math.Min(buffer.Length, count - sent);
            if (bytesPerSecond > 0)
            {
                // A tenth of a second's worth, then a tenth of a second's wait.
                want = (int)Math.Min(want, Math.Max(1, bytesPerSecond / 10));
            }

            if (!stalled)
            {
                want = (int)Math.Min(want, stallAt - sent);
            }

            var read = await stream.ReadAsync(buffer.AsMemory(0, want), cancel).ConfigureAwait(false);
            if (read == 0)
            {
                // The file shrank under us: the body ends early, as the file did.
                break;
            }

            await response.Body.WriteAsync(buffer.AsMemory(0, read), cancel).ConfigureAwait(false);
            sent += read;
            if (bytesPerSecond > 0 && sent < count)
            {
                await response.Body.FlushAsync(cancel).ConfigureAwait(false);
                await Task.Delay(TimeSpan.FromMilliseconds(100), cancel).ConfigureAwait(false);
            }
        }

        return sent;
    }

    /// <summary>How a body goes out: a stall after some bytes (-1: none) and a rate (0: as fast as it can).</summary>
    private readonly record struct Pace(long StallAt, TimeSpan Stall, long BytesPerSecond);

    private async Task AnswerAsync(HttpContext context, string path, int status, string text)
    {
        var response = context.Response;
        response.StatusCode = status;
        response.ContentType = "text/plain; charset=utf-8";
        var bytes = System.Text.Encoding.UTF8.GetBytes(text + "\n");
        response.ContentLength = bytes.Length;
        if (!HttpMethods.IsHead(context.Request.Method))
        {
            await response.Body.WriteAsync(bytes, context.RequestAborted).ConfigureAwait(false);
        }

        Log(context.Request.Method, path, context.Request.Headers.Range.Count > 0 ? context.Request.Headers.Range.ToString() : null, status, 0);
    }

    private void Log(string method, string path, string? range, int status, long bytes) =>
        _log.Write("http", range is null
            ? string.Create(CultureInfo.InvariantCulture, $"{method} {path} -> {status}, {bytes} bytes")
            : string.Create(CultureInfo.InvariantCulture, $"{method} {path} ({range}) -> {status}, {bytes} bytes"));

    /// <summary>Pages are served as pages (the web view shows them); everything else as bytes.</summary>
    private static string ContentTypeOf(string path) =>
        path.EndsWith(".html", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".htm", StringComparison.OrdinalIgnoreCase)
            ? "text/html; charset=utf-8"
            : "application/octet-stream";
}
