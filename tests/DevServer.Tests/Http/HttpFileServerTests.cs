/*
 * Exercises an HTTP file server over real loopback connections: whole files, byte ranges,
 * refusals, name resolution and the record it keeps of requests. xunit builds a new instance of
 * the class for each test case, so each case gets its own folder and server from InitializeAsync,
 * and request counts start at zero. Most tests send through the folder's HttpClient; RawGetAsync
 * writes the request by hand where the path must arrive untouched. Expected bytes come from the
 * folder's Data array, which was also written to a/data.bin.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using DevServer.Http;

namespace DevServer.Tests.Http;

public sealed class HttpFileServerTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xunit awaits before the test body, so tests can use it without
    /// a null check.
    /// </summary>
    private ServedFolder _folder = null!;

    /// <summary>
    /// Looked up on each use, because TestContext.Current belongs to the test that is running.
    /// </summary>
    private static CancellationToken Ct => TestContext.Current.CancellationToken;

    public ValueTask InitializeAsync()
    {
        _folder = new ServedFolder();
        return ValueTask.CompletedTask;
    }

    public ValueTask DisposeAsync() => _folder.DisposeAsync();

    [Fact]
    public async Task A_whole_file_comes_with_its_length()
    {
        using var response = await _folder.SendAsync("/a/data.bin", cancel: Ct);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(ServedFolder.DataLength, response.Content.Headers.ContentLength);
        Assert.Equal("bytes", response.Headers.AcceptRanges.Single());
        Assert.Equal(_folder.Data, await response.Content.ReadAsByteArrayAsync(Ct));
        Assert.StartsWith("http://127.0.0.1:", _folder.Server.BaseUrl, StringComparison.Ordinal);
        // BaseUrl already ends in a slash and UrlOf takes a path that starts with one, yet only
        // one slash may stand at the join.
        Assert.Equal(_folder.Server.BaseUrl + "a/data.bin", _folder.Server.UrlOf("/a/data.bin"));
    }

    [Fact]
    public async Task A_page_is_served_as_a_page_and_other_files_as_bytes()
    {
        // The page is written after the server has started, so it is found only if files are
        // looked up per request and not listed at start.
        await File.WriteAllTextAsync(Path.Combine(_folder.Root, "page.html"), "<p>hi</p>", Ct);

        using var page = await _folder.SendAsync("/page.html", cancel: Ct);
        using var data = await _folder.SendAsync("/a/data.bin", cancel: Ct);

        Assert.Equal("text/html", page.Content.Headers.ContentType?.MediaType);
        Assert.Equal("<p>hi</p>", await page.Content.ReadAsStringAsync(Ct));
        Assert.Equal("application/octet-stream", data.Content.Headers.ContentType?.MediaType);
    }

    /// <summary>
    /// Both ends of a range are inclusive, so 0-9 is 10 bytes. An open range runs to the last byte,
    /// 99999. A suffix counts back from the end: -100 starts at 100000 - 100 = 99900, and one
    /// longer than the file gives the whole file. An end past the file is cut, which leaves
    /// 99999-100000 one byte. The unit matches in either letter case.
    /// </summary>
    [Theory]
    [InlineData("bytes=0-9", 0, 10)]
    [InlineData("bytes=0-0", 0, 1)]
    [InlineData("bytes=99990-", 99990, 10)]
    [InlineData("bytes=-100", 99900, 100)]
    [InlineData("bytes=-200000", 0, 100000)]
    [InlineData("bytes=99999-100000", 99999, 1)]
    [InlineData("bytes=4096-8191", 4096, 4096)]
    [InlineData("BYTES=5-6", 5, 2)]
    public async Task A_single_range_is_answered_with_206_and_exactly_its_bytes(string range, int start, int length)
    {
        using var response = await _folder.SendAsync("/a/data.bin", range, cancel: Ct);

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal(length, response.Content.Headers.ContentLength);
        var contentRange = response.Content.Headers.ContentRange!;
        // To is the last byte sent, not the one after it: start 99900 with length 100 gives 99999.
        Assert.Equal((start, start + length - 1, ServedFolder.DataLength), (contentRange.From, contentRange.To, contentRange.Length));
        Assert.Equal(_folder.Data.AsSpan(start, length).ToArray(), await response.Content.ReadAsByteArrayAsync(Ct));
    }

    /// <summary>
    /// A range gets 416 when it selects no byte at all: it starts at 100000 or later while the last
    /// index is 99999, it asks for a suffix of zero bytes, or the file is empty and has no byte 0.
    /// </summary>
    [Theory]
    [InlineData("/a/data.bin", "bytes=100000-", ServedFolder.DataLength)]
    [InlineData("/a/data.bin", "bytes=200000-200001", ServedFolder.DataLength)]
    [InlineData("/a/data.bin", "bytes=-0", ServedFolder.DataLength)]
    [InlineData("/empty.bin", "bytes=0-0", 0)]
    [InlineData("/empty.bin", "bytes=-5", 0)]
    public async Task A_range_beyond_the_file_is_answered_with_416_and_the_file_length(string path, string range, int fileLength)
    {
        using var response = await _folder.SendAsync(path, range, cancel: Ct);

        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, response.StatusCode);
        Assert.Equal($"bytes */{fileLength}", response.Content.Headers.GetValues("Content-Range").Single());
    }

    /// <summary>
    /// Several ranges, another unit, a reversed range, a non-number and an empty value are ignored,
    /// not refused: the answer is a plain 200. Such values can be sent because ServedFolder.Get
    /// adds the header without validation.
    /// </summary>
    [Theory]
    [InlineData("bytes=0-1,5-6")]
    [InlineData("items=0-1")]
    [InlineData("bytes=9-2")]
    [InlineData("bytes=x-2")]
    [InlineData("bytes=")]
    public async Task A_range_that_is_not_one_plain_byte_range_gets_the_whole_file(string range)
    {
        using var response = await _folder.SendAsync("/a/data.bin", range, cancel: Ct);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Null(response.Content.Headers.ContentRange);
        Assert.Equal(_folder.Data, await response.Content.ReadAsByteArrayAsync(Ct));
    }

    [Fact]
    public async Task An_empty_file_is_served_empty_and_head_gives_the_length_without_a_body()
    {
        using var empty = await _folder.SendAsync("/empty.bin", cancel: Ct);
        // HEAD honours the range too: 10-19 must give 206 and a Content-Length of 10, though no
        // body follows.
        using var head = await _folder.SendAsync("/a/data.bin", "bytes=10-19", HttpMethod.Head, cancel: Ct);

        Assert.Equal((HttpStatusCode.OK, 0L), (empty.StatusCode, empty.Content.Headers.ContentLength!.Value));
        Assert.Empty(await empty.Content.ReadAsByteArrayAsync(Ct));
        Assert.Equal((HttpStatusCode.PartialContent, 10L), (head.StatusCode, head.Content.Headers.ContentLength!.Value));
        Assert.Empty(await head.Content.ReadAsByteArrayAsync(Ct));
    }

    /// <summary>
    /// Folders, with or without the final slash, and the root answer 404, so there is no listing
    /// and no redirect.
    /// </summary>
    [Theory]
    [InlineData("/missing.bin", HttpStatusCode.NotFound)]
    [InlineData("/a", HttpStatusCode.NotFound)]
    [InlineData("/a/", HttpStatusCode.NotFound)]
    [InlineData("/", HttpStatusCode.NotFound)]
    public async Task What_is_not_a_file_is_not_found(string path, HttpStatusCode status)
    {
        using var response = await _folder.SendAsync(path, cancel: Ct);

        Assert.Equal(status, response.StatusCode);
    }

    [Fact]
    public async Task Only_get_and_head_are_served()
    {
        using var content = new ByteArrayContent([1]);
        using var response = await _folder.Client.PostAsync("/a/data.bin", content, Ct);

        Assert.Equal(HttpStatusCode.MethodNotAllowed, response.StatusCode);
        // The file on disk is read again to show that the posted byte did not replace its content.
        Assert.Equal(File.ReadAllBytes(Path.Combine(_folder.Root, "a", "data.bin")), _folder.Data);
    }

    /// <summary>
    /// The secret lies in the parent of the served folder, so one step above the root reaches it.
    /// The cases climb with plain dots, encoded dots, encoded slashes and backslashes, and a
    /// doubled slash.
    /// </summary>
    [Theory]
    [InlineData("/../secret.txt")]
    [InlineData("/a/../../secret.txt")]
    [InlineData("/%2e%2e/secret.txt")]
    [InlineData("/a/%2e%2e/%2e%2e/secret.txt")]
    [InlineData("/..%2fsecret.txt")]
    [InlineData("/..%5csecret.txt")]
    [InlineData("/a/..\\..\\secret.txt")]
    [InlineData("//secret.txt")]
    public async Task A_name_that_would_leave_the_folder_reads_nothing_outside(string target)
    {
        // Raw requests: an HTTP client would tidy the dot segments away before sending.
        var (status, body) = await RawGetAsync(target);

        // The body here is the whole raw reply, status line and headers included, so the secret
        // may not appear in those either.
        Assert.DoesNotContain(ServedFolder.Secret, body, StringComparison.Ordinal);
        Assert.True(status is 400 or 404, $"status {status} for {target}");
    }

    /// <summary>
    /// Resolve gives null for a name that is not plain, even when it would stay inside, as
    /// /a/./data.bin does. An empty segment, a NUL character and a missing first slash are refused
    /// as well.
    /// </summary>
    [Theory]
    [InlineData("/../secret.txt")]
    [InlineData("/a/../../secret.txt")]
    [InlineData("/a/./data.bin")]
    [InlineData("/a\\..\\..\\secret.txt")]
    [InlineData("/a//data.bin")]
    [InlineData("/a/data.bin\0")]
    [InlineData("a/data.bin")]
    public void Names_are_resolved_only_to_plain_names_inside_the_folder(string path)
    {
        Assert.Null(_folder.Server.Resolve(path));
        // The counter-check: a plain name still resolves, so a Resolve that returned null for
        // everything would fail.
        Assert.Equal(Path.Combine(_folder.Root, "a", "data.bin"), _folder.Server.Resolve("/a/data.bin"));
    }

    [Fact]
    public async Task Requests_and_their_range_headers_are_counted_by_path()
    {
        // Each request is awaited before the next is sent, which fixes the order of the recorded
        // headers checked below.
        using (await _folder.SendAsync("/a/data.bin", cancel: Ct))
        using (await _folder.SendAsync("/a/data.bin", "bytes=0-9", cancel: Ct))
        using (await _folder.SendAsync("/missing.bin", "bytes=1-", cancel: Ct))
        {
        }

        // A request without a Range header is recorded as null, so the list has one entry per
        // request.
        Assert.Equal([null, "bytes=0-9"], _folder.Server.RangeHeaders("/a/data.bin"));
        // The count is asked for without the first slash and must still find the path recorded
        // with it.
        Assert.Equal(2, _folder.Server.RequestCount("a/data.bin"));
        Assert.Equal(new Dictionary<string, int> { ["/a/data.bin"] = 2, ["/missing.bin"] = 1 }, _folder.Server.RequestCounts());
        Assert.Equal(new HttpRequestRecord("GET", "/missing.bin", "bytes=1-"), _folder.Server.Requests("/missing.bin").Single());

        _folder.Server.ClearRequests();

        Assert.Equal(0, _folder.Server.RequestCount("/a/data.bin"));
    }

    [Fact]
    public void A_port_in_use_is_refused_at_start()
    {
        // Dispose runs only if Start succeeds against expectation, so that a second server is not
        // left behind.
        var error = Record.Exception(() => HttpFileServer.Start(_folder.Root, _folder.Server.LocalEndPoint.Port).Dispose());

        Assert.IsAssignableFrom<IOException>(error);
    }

    [Fact]
    public async Task Many_clients_at_once_each_get_their_range()
    {
        // Select is lazy; Task.WhenAll enumerates it and so starts all 64 requests without
        // awaiting one before the next. The last range, for i = 63, is 63000-63999, still inside
        // the 100000 bytes.
        var tasks = Enumerable.Range(0, 64).Select(async i =>
        {
            var start = i * 1000;
            using var response = await _folder.SendAsync("/a/data.bin", $"bytes={start}-{start + 999}", cancel: Ct);
            return (start, await response.Content.ReadAsByteArrayAsync(Ct));
        });

        foreach (var (start, body) in await Task.WhenAll(tasks))
        {
            Assert.Equal(_folder.Data.AsSpan(start, 1000).ToArray(), body);
        }
    }

    /// <summary>
    /// Sends the target exactly as given and returns the status with the full reply text.
    /// Connection: close matters, because ReadToEndAsync returns only when the server ends the
    /// connection.
    /// </summary>
    private async Task<(int Status, string Body)> RawGetAsync(string target)
    {
        using var socket = new TcpClient();
        await socket.ConnectAsync(_folder.Server.LocalEndPoint, Ct);
        var stream = socket.GetStream();
        var request = Encoding.ASCII.GetBytes($"GET {target} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n");
        await stream.WriteAsync(request, Ct);
        using var reader = new StreamReader(stream, Encoding.UTF8);
        var text = await reader.ReadToEndAsync(Ct);
        // A status line such as "HTTP/1.1 404 Not Found" splits at the first two spaces, which
        // leaves 404 at index 1.
        var status = int.Parse(text.Split(' ', 3)[1], System.Globalization.CultureInfo.InvariantCulture);
        return (status, text);
    }
}
