/*
 * Drives the file server's control paths under /.devserver/ over HTTP, as a script would, and
 * checks the effect on ordinary downloads. Each test gets a fresh ServedFolder, so faults and
 * request counts do not carry over. PostAsync sends a command, and StatusAsync makes a download
 * and keeps only its status.
 */
using System.Net;

namespace DevServer.Tests.Http;

public sealed class HttpControlEndpointTests : IAsyncLifetime
{
    private ServedFolder _folder = null!;

    private static CancellationToken Ct => TestContext.Current.CancellationToken;

    public ValueTask InitializeAsync()
    {
        _folder = new ServedFolder();
        return ValueTask.CompletedTask;
    }

    public ValueTask DisposeAsync() => _folder.DisposeAsync();

    [Fact]
    public async Task Faults_set_over_http_apply_and_clear()
    {
        // One command sets two effects on the prefix: a 503 for the first request, then ranges
        // ignored.
        Assert.Equal(HttpStatusCode.OK, await PostAsync("/.devserver/fault?prefix=/a/&fail-first=1&ignore-range=1"));

        Assert.Equal(HttpStatusCode.ServiceUnavailable, await StatusAsync("/a/data.bin", "bytes=0-1"));
        // The 503 is used up, and the ignored range shows as 200 where 206 would be normal.
        Assert.Equal(HttpStatusCode.OK, await StatusAsync("/a/data.bin", "bytes=0-1"));

        Assert.Equal(HttpStatusCode.OK, await PostAsync("/.devserver/clear"));
        Assert.Equal(HttpStatusCode.PartialContent, await StatusAsync("/a/data.bin", "bytes=0-1"));
    }

    [Fact]
    public async Task Counts_and_range_headers_are_read_over_http_and_control_calls_are_not_counted()
    {
        await StatusAsync("/a/data.bin");
        await StatusAsync("/a/data.bin", "bytes=5-");

        var requests = await _folder.Client.GetStringAsync("/.devserver/requests?path=/a/data.bin", Ct);
        var counts = await _folder.Client.GetStringAsync("/.devserver/counts", Ct);

        // Requests are listed in the order they came, with a dash where no Range header was sent.
        Assert.Equal("GET /a/data.bin -\nGET /a/data.bin bytes=5-\n", requests);
        // The listing request just before this one is absent, so control calls leave the counts
        // alone.
        Assert.Equal("/a/data.bin 2\n", counts);
        Assert.Equal(HttpStatusCode.OK, await PostAsync("/.devserver/reset"));
        Assert.Equal(0, _folder.Server.RequestCount("/a/data.bin"));
    }

    [Theory]
    [InlineData("/.devserver/fault?fail-first=1")]
    [InlineData("/.devserver/fault?prefix=/a/&fail-first=many")]
    [InlineData("/.devserver/fault?prefix=/a/&explode=1")]
    [InlineData("/.devserver/fault?prefix=/a/&pace=0")]
    public async Task A_bad_fault_is_refused_and_changes_nothing(string command)
    {
        Assert.Equal(HttpStatusCode.BadRequest, await PostAsync(command));
        // Three of the refused commands name the valid prefix /a/, so a fault applied in part
        // could show up here.
        Assert.Equal(HttpStatusCode.OK, await StatusAsync("/a/data.bin"));
    }

    private async Task<HttpStatusCode> PostAsync(string path)
    {
        using var response = await _folder.Client.PostAsync(path, null, Ct);
        return response.StatusCode;
    }

    private async Task<HttpStatusCode> StatusAsync(string path, string? range = null)
    {
        using var response = await _folder.SendAsync(path, range, cancel: Ct);
        await response.Content.ReadAsByteArrayAsync(Ct);
        return response.StatusCode;
    }
}
