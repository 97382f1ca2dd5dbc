using System.Net;
using Engine;
using Engine.Core;

namespace Platform.Http;

/// <summary>
/// One form post on the shared HTTP client, running in the background: its upload progress, whether it has
/// ended, and then the reply's bytes or the error text. Only https addresses, or http on this machine, are
/// posted to; another address ends at once with an error.
/// </summary>
public sealed class FormPost
{
    private const int ChunkSize = 16 * 1024;

    private long _sent;
    private long _total = 1;
    private volatile bool _isDone;

    private FormPost()
    {
    }

    public bool IsDone => _isDone;

    /// <summary>The error text when the post failed (transport, HTTP status or refused address); null otherwise.</summary>
    public string? Error { get; private set; }

    /// <summary>The reply's body once done without error.</summary>
    public byte[] Bytes { get; private set; } = [];

    /// <summary>The share of the body sent so far, 0 to 1.</summary>
    public float UploadProgress => (float)Interlocked.Read(ref _sent) / Interlocked.Read(ref _total);

    public static FormPost Start(string url, UploadForm form, TimeSpan timeout)
    {
        ArgumentNullException.ThrowIfNull(form);
        var post = new FormPost();
        if (!UploadAddress.IsAllowed(url, out var reason))
        {
            EngineLog.Warning(reason);
            post.Finish(null, reason);
            return post;
        }

        var body = form.Encode();
        post._total = Math.Max(1, body.Length);
        _ = Task.Run(() => post.RunAsync(url, body, timeout));
        return post;
    }

    private async Task RunAsync(string url, byte[] body, TimeSpan timeout)
    {
        try
        {
            using var limit = new CancellationTokenSource(timeout);
            using var content = new ProgressContent(body, sent => Interlocked.Exchange(ref _sent, sent));
            content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/x-www-form-urlencoded");
            using var response = await SharedHttp.Client.PostAsync(url, content, limit.Token).ConfigureAwait(false);
            var reply = await response.Content.ReadAsByteArrayAsync(limit.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                Finish(null, $"HTTP/1.1 {(int)response.StatusCode} {response.ReasonPhrase}");
                return;
            }

            Finish(reply, null);
        }
        catch (OperationCanceledException)
        {
            Finish(null, "Request timeout");
        }
        catch (Exception ex)
        {
            EngineLog.Warning($"form post to {url} failed: {ex.Message}");
            Finish(null, ex is HttpRequestException { StatusCode: null } ? "Cannot connect to destination host" : ex.Message);
        }
    }

    private void Finish(byte[]? bytes, string? error)
    {
        Bytes = bytes ?? [];
        Error = error;
        _isDone = true;
    }

    /// <summary>A body written in chunks, telling how much has gone out.</summary>
    private sealed class ProgressContent(byte[] body, Action<long> progress) : HttpContent
    {
        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context)
        {
            for (var offset = 0; offset < body.Length; offset += ChunkSize)
            {
                var count = Math.Min(ChunkSize, body.Length - offset);
                await stream.WriteAsync(body.AsMemory(offset, count)).ConfigureAwait(false);
                progress(offset + count);
            }
        }

        protected override bool TryComputeLength(out long length)
        {
            length = body.Length;
            return true;
        }
    }
}
