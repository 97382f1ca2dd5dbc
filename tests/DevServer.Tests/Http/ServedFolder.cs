using DevServer.Http;

namespace DevServer.Tests.Http;

/// <summary>A temporary folder of known files, served by a file server on a free loopback port.</summary>
public sealed class ServedFolder : IAsyncDisposable
{
    public const int DataLength = 100_000;

    public ServedFolder()
    {
        Outside = Path.Combine(Path.GetTempPath(), "devserver-http-" + Guid.NewGuid().ToString("N"));
        Root = Path.Combine(Outside, "served");
        Directory.CreateDirectory(Path.Combine(Root, "a", "b"));
        Data = new byte[DataLength];
        new Random(1234).NextBytes(Data);
        File.WriteAllBytes(Path.Combine(Root, "a", "data.bin"), Data);
        File.WriteAllBytes(Path.Combine(Root, "a", "b", "other.bin"), Data);
        File.WriteAllBytes(Path.Combine(Root, "top.bin"), Data);
        File.WriteAllBytes(Path.Combine(Root, "empty.bin"), []);
        File.WriteAllText(Path.Combine(Outside, "secret.txt"), Secret);
        Server = HttpFileServer.Start(Root);
        Client = new HttpClient(new SocketsHttpHandler { UseProxy = false, AutomaticDecompression = System.Net.DecompressionMethods.None })
        {
            BaseAddress = new Uri(Server.BaseUrl),
        };
    }

    /// <summary>The text of a file beside the served folder, which no request may read.</summary>
    public static string Secret => "not for the web";

    public string Outside { get; }

    public string Root { get; }

    public byte[] Data { get; }

    public HttpFileServer Server { get; }

    public HttpClient Client { get; }

    public static HttpRequestMessage Get(string path, string? range = null, HttpMethod? method = null)
    {
        var request = new HttpRequestMessage(method ?? HttpMethod.Get, path);
        if (range is not null)
        {
            request.Headers.TryAddWithoutValidation("Range", range);
        }

        return request;
    }

    /// <summary>Sends a request built by <see cref="Get"/> and lets the request go once the answer is in.</summary>
    public async Task<HttpResponseMessage> SendAsync(
        string path,
        string? range = null,
        HttpMethod? method = null,
        HttpCompletionOption completion = HttpCompletionOption.ResponseContentRead,
        CancellationToken cancel = default)
    {
        using var request = Get(path, range, method);
        return await Client.SendAsync(request, completion, cancel);
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await Server.DisposeAsync();
        Directory.Delete(Outside, recursive: true);
    }
}
