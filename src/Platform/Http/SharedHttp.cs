using System.Net;
using System.Net.Http.Headers;

namespace Platform.Http;

/// <summary>
/// The one HTTP client of the process, over one connection pool: no proxy, no automatic decompression (the
/// bytes a transfer counts are the bytes on the wire), up to <see cref="MaxConnectionsPerServer"/> connections
/// to each server, the platform's normal certificate checks. Time-outs are given per request.
/// </summary>
public static class SharedHttp
{
    public const int MaxConnectionsPerServer = 512;

    private static readonly Lazy<HttpClient> s_client = new(Create, LazyThreadSafetyMode.ExecutionAndPublication);

    public static HttpClient Client => s_client.Value;

    /// <summary>
    /// Sends a GET on the calling thread and gives the response once its headers are in (the body is read by
    /// the caller); the connection goes back to the pool when the body has been read to its end. Raises
    /// <see cref="TimeoutException"/> when no response came within <paramref name="responseTimeoutMs"/>, and
    /// <see cref="OperationCanceledException"/> when <paramref name="cancel"/> ended the wait.
    /// </summary>
    public static HttpResponseMessage Get(string url, RangeHeaderValue? range, int responseTimeoutMs, CancellationToken cancel)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        request.Headers.Range = range;
        return Send(request, responseTimeoutMs, cancel);
    }

    /// <summary>As <see cref="Get"/>, for a request the caller has made (with headers of its own).</summary>
    public static HttpResponseMessage Send(HttpRequestMessage request, int responseTimeoutMs, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(request);
        var url = request.RequestUri;
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        limit.CancelAfter(responseTimeoutMs);
        try
        {
            return Client.Send(request, HttpCompletionOption.ResponseHeadersRead, limit.Token);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            throw new TimeoutException($"no response from {url} within {responseTimeoutMs} ms");
        }
    }

    private static HttpClient Create()
    {
        var handler = new SocketsHttpHandler
        {
            UseProxy = false,
            AutomaticDecompression = DecompressionMethods.None,
            MaxConnectionsPerServer = MaxConnectionsPerServer,
            UseCookies = false,
        };
        return new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }
}
