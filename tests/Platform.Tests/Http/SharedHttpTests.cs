/*
 * Runs SharedHttp.Get and TimedReader against a ScriptedHttpServer and checks how a transfer ends:
 * at the end of the body, by time-out or by cancellation. ReadAll does the blocking reads on a
 * pool thread and hands that task to Outcome, which bounds the wait and turns a fault into a
 * return value. The body tests can therefore check both the bytes that arrived and the failure
 * that followed them.
 */
using System.IO.Compression;
using Platform.Http;

namespace Platform.Tests.Http;

/// <summary>The process-wide client and the timed body reader over real loopback connections.</summary>
public sealed class SharedHttpTests
{
    // Far beyond what any case needs: a read that is not ended by its time-out or its cancellation fails the
    // test instead of hanging it.
    private static readonly TimeSpan HangGuard = TimeSpan.FromSeconds(30);

    /// <summary>
    /// The values run 0, 7, 14 and wrap at a byte (index 37 gives 259, stored as 3), so they repeat
    /// only after 256 bytes and a small shift or gap breaks the comparison.
    /// </summary>
    private static byte[] Bytes(int length) => [.. Enumerable.Range(0, length).Select(i => (byte)(i * 7))];

    /// <summary>Reads the body through a <see cref="TimedReader"/> until it ends or fails; what came before.</summary>
    private static async Task<(List<byte> Received, Exception? Failure)> ReadAll(string url, int readTimeoutMs, CancellationToken cancel, Action? afterFirstRead = null)
    {
        var received = new List<byte>();
        // Task.Run gets no token, so an OperationCanceledException leaves the task faulted and
        // Outcome finds it in run.Exception. Given the token, the task would end as cancelled,
        // with a null Exception.
        var run = Task.Run(() =>
        {
            using var response = SharedHttp.Get(url, null, 10_000, cancel);
            using var body = response.Content.ReadAsStream(cancel);
            using var reader = new TimedReader(body, readTimeoutMs, cancel);
            var buffer = new byte[1024];
            int n;
            while ((n = reader.Read(buffer)) > 0)
            {
                received.AddRange(buffer.AsSpan(0, n));
                // Runs after each read that returned data, not just the first; a repeated
                // CancelAfter merely restarts its delay.
                afterFirstRead?.Invoke();
            }
        });
        return (received, await Outcome(run));
    }

    /// <summary>The failure <paramref name="run"/> ended with, or null.</summary>
    private static async Task<Exception?> Outcome(Task run)
    {
        var first = await Task.WhenAny(run, Task.Delay(HangGuard, TestContext.Current.CancellationToken));
        Assert.True(ReferenceEquals(first, run), "neither ended nor failed");
        return run.Exception?.InnerException;
    }

    [Fact]
    public async Task A_body_that_stalls_fails_with_a_time_out_after_what_came()
    {
        var body = Bytes(2000);
        using var server = new ScriptedHttpServer("HTTP/1.1 200 OK\nContent-Length: 5000\n", body, holdOpen: true);

        var (received, failure) = await ReadAll(server.Url, 200, CancellationToken.None);

        Assert.IsType<TimeoutException>(failure);
        Assert.Equal(body, received);
    }

    [Fact]
    public async Task A_cancellation_ends_a_read_that_waits_for_data()
    {
        using var server = new ScriptedHttpServer("HTTP/1.1 200 OK\nContent-Length: 5000\n", Bytes(100), holdOpen: true);
        using var cancel = new CancellationTokenSource();

        // The read time-out of 60 seconds is longer than HangGuard, so only the cancellation can
        // end this read in time.
        var (received, failure) = await ReadAll(server.Url, 60_000, cancel.Token, () => cancel.CancelAfter(50));

        Assert.IsAssignableFrom<OperationCanceledException>(failure);
        Assert.Equal(100, received.Count);
    }

    [Fact]
    public async Task Headers_that_do_not_come_fail_with_a_time_out()
    {
        using var server = new ScriptedHttpServer("", [], holdOpen: true);

        var get = Task.Run(() => SharedHttp.Get(server.Url, null, 200, CancellationToken.None), TestContext.Current.CancellationToken);

        Assert.IsType<TimeoutException>(await Outcome(get));
    }

    [Fact]
    public async Task A_compressed_body_arrives_as_the_bytes_on_the_wire()
    {
        var plain = Bytes(3000);
        using var packed = new MemoryStream();
        // The gzip trailer is written when the stream is disposed, so the bytes may be taken only
        // after this block.
        using (var gzip = new GZipStream(packed, CompressionLevel.Optimal, leaveOpen: true))
        {
            gzip.Write(plain);
        }

        var wire = packed.ToArray();
        using var server = new ScriptedHttpServer($"HTTP/1.1 200 OK\nContent-Encoding: gzip\nContent-Length: {wire.Length}\nConnection: close\n", wire, holdOpen: false);

        var (received, failure) = await ReadAll(server.Url, 5000, CancellationToken.None);

        Assert.Null(failure);
        // Compared with the packed bytes, not the plain ones, so a client that unpacks by itself
        // fails here.
        Assert.Equal(wire, received);
    }
}
