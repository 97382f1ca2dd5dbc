/*
 * Checks each fault the file server can be told to play, by setting it on a path prefix and
 * downloading through a real HTTP client. The usual order is SetFault, then a request, then a
 * comparison with the bytes in ServedFolder. Tests of broken, chunked or stalled bodies ask for
 * the response as soon as its headers are in and read the stream themselves, since the client
 * would otherwise read the whole body first.
 */
using System.Net;
using DevServer.Http;

namespace DevServer.Tests.Http;

public sealed class HttpFaultTests : IAsyncLifetime
{
    private ServedFolder _folder = null!;

    private static CancellationToken Ct => TestContext.Current.CancellationToken;

    /// <summary>
    /// A new folder and server for each test keep faults and request counts from leaking into the
    /// next one.
    /// </summary>
    public ValueTask InitializeAsync()
    {
        _folder = new ServedFolder();
        return ValueTask.CompletedTask;
    }

    public ValueTask DisposeAsync() => _folder.DisposeAsync();

    [Fact]
    public async Task Ignored_ranges_answer_200_with_the_whole_file()
    {
        _folder.Server.SetFault("/a/", HttpFault.RangeIgnored);

        using var response = await _folder.SendAsync("/a/data.bin", "bytes=10-19", cancel: Ct);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Null(response.Content.Headers.ContentRange);
        Assert.Equal(ServedFolder.DataLength, response.Content.Headers.ContentLength);
        Assert.Equal(_folder.Data, await response.Content.ReadAsByteArrayAsync(Ct));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("bytes=0-9")]
    public async Task The_416_switch_refuses_every_get(string? range)
    {
        _folder.Server.SetFault("/a/data.bin", HttpFault.RangeNotSatisfiable);

        using var response = await _folder.SendAsync("/a/data.bin", range, cancel: Ct);

        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, response.StatusCode);
        // The header gives the file's full length after the star, even when the request asked for
        // no range.
        Assert.Equal($"bytes */{ServedFolder.DataLength}", response.Content.Headers.GetValues("Content-Range").Single());
    }

    [Theory]
    [InlineData(null, 5000, 0, ServedFolder.DataLength, 5000)]
    [InlineData("bytes=1000-2999", 500, 1000, 2000, 500)]
    [InlineData(null, 0, 0, ServedFolder.DataLength, 0)]
    [InlineData("bytes=20-29", 1_000_000, 20, 10, 9)]
    public async Task A_short_body_announces_the_whole_length_sends_less_then_closes(string? range, long cut, int start, long announced, int sent)
    {
        // The cut is the number of bytes to send, held to at least one less than announced: 500 of
        // 2000 sends 500, while 1,000,000 of 10 sends 9. The body is therefore short in each case.
        _folder.Server.SetFault("/a/data.bin", HttpFault.ShortBody(cut));

        // With the body buffered, the early close would throw here, and neither the headers nor
        // the partial bytes could be checked.
        using var response = await _folder.SendAsync("/a/data.bin", range, completion: HttpCompletionOption.ResponseHeadersRead, cancel: Ct);
        Assert.Equal(announced, response.Content.Headers.ContentLength);
        var (received, error) = await ReadAllAsync(await response.Content.ReadAsStreamAsync(Ct));

        Assert.IsAssignableFrom<IOException>(error);
        Assert.Equal(_folder.Data.AsSpan(start, sent).ToArray(), received);
    }

    [Theory]
    [InlineData(null, 0, ServedFolder.DataLength, HttpStatusCode.OK)]
    [InlineData("bytes=10-19", 10, 10, HttpStatusCode.PartialContent)]
    public async Task Without_content_length_the_body_comes_chunked_and_whole(string? range, int start, int length, HttpStatusCode status)
    {
        _folder.Server.SetFault("/a/", HttpFault.Chunked);

        // Once a body is buffered, the content reports the buffer's size as its length, which
        // would hide that the header is missing.
        using var response = await _folder.SendAsync("/a/data.bin", range, completion: HttpCompletionOption.ResponseHeadersRead, cancel: Ct);

        Assert.Equal(status, response.StatusCode);
        Assert.Null(response.Content.Headers.ContentLength);
        Assert.True(response.Headers.TransferEncodingChunked);
        Assert.Equal(_folder.Data.AsSpan(start, length).ToArray(), await response.Content.ReadAsByteArrayAsync(Ct));
    }

    [Fact]
    public async Task A_stall_holds_the_body_after_the_given_bytes()
    {
        // Five minutes is far longer than the 300 ms read timeout below, so the read ends by the
        // timeout and not because the stall is over.
        _folder.Server.SetFault("/a/data.bin", HttpFault.Stall(1000, TimeSpan.FromMinutes(5)));

        using var response = await _folder.SendAsync("/a/data.bin", completion: HttpCompletionOption.ResponseHeadersRead, cancel: Ct);
        var body = await response.Content.ReadAsStreamAsync(Ct);
        var first = new byte[1000];
        await body.ReadExactlyAsync(first, Ct);
        // Started only after the first 1000 bytes arrived, so a slow start does not use up the
        // timeout. The link keeps the test's own cancellation working.
        using var readTimeout = CancellationTokenSource.CreateLinkedTokenSource(Ct);
        readTimeout.CancelAfter(TimeSpan.FromMilliseconds(300));

        Assert.Equal(_folder.Data.AsSpan(0, 1000).ToArray(), first);
        await Assert.ThrowsAnyAsync<OperationCanceledException>(async () => await body.ReadExactlyAsync(new byte[1], readTimeout.Token));
    }

    [Fact]
    public async Task Stopping_the_server_cuts_a_stalled_body_off_instead_of_waiting_for_it()
    {
        _folder.Server.SetFault("/a/data.bin", HttpFault.Stall(1000, TimeSpan.FromHours(1)));
        using var response = await _folder.SendAsync("/a/data.bin", completion: HttpCompletionOption.ResponseHeadersRead, cancel: Ct);
        var body = await response.Content.ReadAsStreamAsync(Ct);
        await body.ReadExactlyAsync(new byte[1000], Ct);

        await _folder.Server.DisposeAsync();

        // ReadExactlyAsync throws an IOException when the connection breaks and
        // EndOfStreamException, which derives from it, when the stream just ends; either passes.
        await Assert.ThrowsAnyAsync<IOException>(async () => await body.ReadExactlyAsync(new byte[1], Ct));
    }

    [Fact]
    public async Task After_a_stall_the_rest_of_the_body_follows()
    {
        // The file has 100,000 bytes, so the pause falls inside the body and 30,000 bytes still
        // have to follow.
        _folder.Server.SetFault("/a/data.bin", HttpFault.Stall(70_000, TimeSpan.FromMilliseconds(50)));

        using var response = await _folder.SendAsync("/a/data.bin", cancel: Ct);

        Assert.Equal(_folder.Data, await response.Content.ReadAsByteArrayAsync(Ct));
    }

    [Theory]
    [InlineData(null, 0, ServedFolder.DataLength)]
    [InlineData("bytes=99990-", 99_990, 10)]
    public async Task A_paced_body_still_comes_whole(string? range, int start, int length)
    {
        _folder.Server.SetFault("/a/", HttpFault.Paced(400_000));

        using var response = await _folder.SendAsync("/a/data.bin", range, cancel: Ct);

        // Pacing changes only the timing: the length is announced as usual, 10 bytes for the range
        // from 99,990 to the end.
        Assert.Equal(length, response.Content.Headers.ContentLength);
        Assert.Equal(_folder.Data.AsSpan(start, length).ToArray(), await response.Content.ReadAsByteArrayAsync(Ct));
    }

    [Fact]
    public async Task The_first_requests_of_each_path_fail_with_503()
    {
        // The two failures are counted for each path by itself. With one count for the prefix,
        // other.bin would get 200 at once.
        _folder.Server.SetFault("/a/", HttpFault.Unavailable(2));

        var data = await StatusesAsync("/a/data.bin", 3);
        var other = await StatusesAsync("/a/b/other.bin", 3);
        var outside = await StatusesAsync("/top.bin", 1);

        HttpStatusCode[] expected = [HttpStatusCode.ServiceUnavailable, HttpStatusCode.ServiceUnavailable, HttpStatusCode.OK];
        Assert.Equal(expected, data);
        Assert.Equal(expected, other);
        Assert.Equal([HttpStatusCode.OK], outside);
        // The two requests answered with 503 count as well as the one served.
        Assert.Equal(3, _folder.Server.RequestCount("/a/data.bin"));
    }

    [Fact]
    public async Task The_longest_prefix_governs_and_cleared_faults_serve_normally_again()
    {
        _folder.Server.SetFault("/a/", HttpFault.RangeIgnored);
        _folder.Server.SetFault("/a/b/other.bin", HttpFault.RangeNotSatisfiable);

        Assert.Equal(HttpStatusCode.OK, await StatusAsync("/a/data.bin", "bytes=0-1"));
        // Both prefixes match this path. The shorter one would give 200, so the 416 shows that the
        // longer one decides.
        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, await StatusAsync("/a/b/other.bin", "bytes=0-1"));
        Assert.Equal(HttpStatusCode.PartialContent, await StatusAsync("/top.bin", "bytes=0-1"));

        // Given without the leading slash, this still clears the fault that was set with one.
        _folder.Server.ClearFault("a/b/other.bin");
        // With its own fault gone the path falls back to the one on /a/, hence 200 and not yet
        // 206.
        Assert.Equal(HttpStatusCode.OK, await StatusAsync("/a/b/other.bin", "bytes=0-1"));

        _folder.Server.ClearFaults();
        Assert.Equal(HttpStatusCode.PartialContent, await StatusAsync("/a/data.bin", "bytes=0-1"));
    }

    [Fact]
    public async Task A_fault_set_again_counts_its_503s_afresh()
    {
        _folder.Server.SetFault("/top.bin", HttpFault.Unavailable(1));
        Assert.Equal([HttpStatusCode.ServiceUnavailable, HttpStatusCode.OK], await StatusesAsync("/top.bin", 2));

        // The same fault set again replaces the used-up one, so the path fails once more before it
        // is served.
        _folder.Server.SetFault("/top.bin", HttpFault.Unavailable(1));

        Assert.Equal([HttpStatusCode.ServiceUnavailable, HttpStatusCode.OK], await StatusesAsync("/top.bin", 2));
    }

    /// <summary>
    /// Hands back the exception together with the bytes read before it, so a test can check both;
    /// the error is null when the stream ended normally.
    /// </summary>
    private static async Task<(byte[] Received, Exception? Error)> ReadAllAsync(Stream body)
    {
        var received = new MemoryStream();
        var buffer = new byte[4096];
        try
        {
            int n;
            while ((n = await body.ReadAsync(buffer, Ct)) > 0)
            {
                received.Write(buffer, 0, n);
            }
        }
        catch (Exception ex)
        {
            return (received.ToArray(), ex);
        }

        return (received.ToArray(), null);
    }

    private async Task<HttpStatusCode> StatusAsync(string path, string? range = null)
    {
        using var response = await _folder.SendAsync(path, range, cancel: Ct);
        await response.Content.ReadAsByteArrayAsync(Ct);
        return response.StatusCode;
    }

    private async Task<HttpStatusCode[]> StatusesAsync(string path, int count)
    {
        var statuses = new HttpStatusCode[count];
        // Each request is finished before the next starts, so the array has the statuses in the
        // order the server counted them.
        for (var i = 0; i < count; i++)
        {
            statuses[i] = await StatusAsync(path);
        }

        return statuses;
    }
}
