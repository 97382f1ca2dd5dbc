/*
 * Launches the shell over log files prepared on disk and checks what reaches a real HTTP listener
 * on the loopback. The launch tests write error.txt, log.txt and the address settings before
 * Launch, because the launch routine takes its first step at once. RunUntil then drives frames on
 * the test's thread while ServeAsync collects requests in the background; the two sides meet in
 * _received, which is read and written under its own lock. temp.txt is the working copy of the
 * log, so its disappearance marks the end of an upload.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine;
using Shell.Core;
using Shell.Tests.Scripting;

namespace Shell.Tests.Core;

/// <summary>The previous run's log, uploaded at the next start to a loopback listener standing for the upload endpoint.</summary>
[Collection(ScriptHostCollection.Name)]
public sealed class LogUploadTests : IDisposable
{
    private readonly LaunchTestBed _launch = new();
    private readonly HttpListener _listener = new();
    private readonly List<(string ContentType, byte[] Body)> _received = [];
    private readonly string _url;

    public LogUploadTests()
    {
        var port = FreePort();
        _url = $"http://127.0.0.1:{port}/upload/";
        _listener.Prefixes.Add(_url);
        _listener.Start();
        // The task is not awaited: ServeAsync runs up to its first wait for a request and then
        // goes on in the background until Dispose closes the listener.
        _ = ServeAsync();
    }

    private ScriptHostTestBed Bed => _launch.Bed;

    private string DataFile(string name) => Path.Combine(Bed.Persistent, name);

    public void Dispose()
    {
        // Closing the listener makes the pending GetContextAsync throw, which is how ServeAsync
        // comes to its end.
        _listener.Close();
        _launch.Dispose();
    }

    [Fact]
    public void ARunThatLoggedAnErrorIsUploadedWithTheDeviceLinesAtTheNextStart()
    {
        File.WriteAllText(DataFile("error.txt"), "12:00:00.000-00000001 [ERROR]     boom\n\n");
        File.WriteAllText(DataFile("log.txt"), "old line one\n\nold line two\n");
        StoredSettings.SetString(GameLaunch.BugUploadUrlKey, _url);

        _launch.Launch();
        // Both halves are needed: ServeAsync records a request before it answers, so the client
        // may still hold temp.txt when the count turns 1.
        RunUntil(() => Received.Count > 0 && !File.Exists(DataFile("temp.txt")));

        var (contentType, body) = Assert.Single(Received);
        Assert.StartsWith("multipart/form-data", contentType, StringComparison.Ordinal);
        var parts = Multipart.Parse(contentType, body);
        Assert.Equal("country_tarn", Encoding.UTF8.GetString(parts["country"].Body));
        var upfile = parts["upfile"];
        // The bed's clock stands at 12:00:00, which fixes the time at the front of the file name.
        var saveName = "12-00-00 " + DeviceInfo.DeviceModel + " " + DeviceInfo.DeviceUniqueIdentifier + ".txt";
        Assert.Contains($"form-data; name=\"upfile\"; filename=\"{saveName}\"", upfile.Headers, StringComparison.Ordinal);
        Assert.Contains("form-data; name=\"country\"", parts["country"].Headers, StringComparison.Ordinal);
        Assert.DoesNotContain("Content-Type", parts["country"].Headers, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("Content-Type: text/plain", upfile.Headers, StringComparison.OrdinalIgnoreCase);

        // The body is one "key :\tvalue\n" line per device entry, then two newlines, then the text
        // of log.txt unchanged, blank line included.
        var expected = DeviceInfo.Entries.Select(e => e.Key + " :\t" + e.Value + "\n").Append("\n\n")
            .Concat(["old line one\n", "\n", "old line two\n"]);
        Assert.Equal(string.Concat(expected), Encoding.UTF8.GetString(upfile.Body));
        Assert.Equal(35, DeviceInfo.Entries.Count);
        Assert.StartsWith("deviceModel :\t", Encoding.UTF8.GetString(upfile.Body), StringComparison.Ordinal);
        Assert.Empty(Bed.Errors);
    }

    [Fact]
    public void TheBuildsAddressIsUsedWhenNoneIsStored()
    {
        // With two dollar signs the doubled braces are the hole for the address, and the single
        // ones stay as JSON. The file is added before Launch, which packs the content.
        Bed.With("settings.json", $$"""{"UploadLogUrl":"{{_url}}"}""");
        File.WriteAllText(DataFile("error.txt"), "e");
        File.WriteAllText(DataFile("log.txt"), "l");

        _launch.Launch();
        RunUntil(() => Received.Count > 0);

        Assert.Single(Received);
    }

    [Fact]
    public void AStoredAddressOnAHostTheBuildDoesNotNameIsNotUsed()
    {
        Bed.With("settings.json", $$"""{"UploadLogUrl":"{{_url}}"}""");
        File.WriteAllText(DataFile("error.txt"), "e");
        File.WriteAllText(DataFile("log.txt"), "l");
        StoredSettings.SetString(GameLaunch.BugUploadUrlKey, "https://logs.elsewhere.test/up");

        _launch.Launch();
        // The listener has the build's address, so a request arriving here shows that the refused
        // stored address gave way to it.
        RunUntil(() => Received.Count > 0);

        Assert.True(Bed.LoggedWarning("is not allowed"));
    }

    /// <summary>
    /// The cases in turn: https on the build's host passes even with another path, another host
    /// fails, and plain http fails even on the build's own host. Loopback, IPv4 or IPv6, passes
    /// over http without a build address, but not over ftp.
    /// </summary>
    [Theory]
    [InlineData("https://logs.example/up", "https://logs.example/other", true)]
    [InlineData("https://evil.example/up", "https://logs.example/up", false)]
    [InlineData("http://logs.example/up", "http://logs.example/up", false)]
    [InlineData("http://127.0.0.1:9/up", null, true)]
    [InlineData("http://[::1]:9/up", null, true)]
    [InlineData("ftp://127.0.0.1/up", null, false)]
    public void UploadAddressRules(string url, string? build, bool allowed) => Assert.Equal(allowed, LogUploadAddress.IsAllowed(url, build));

    [Fact]
    public void WithoutNetworkTheUploadWaitsWithoutHoldingUpTheStart()
    {
        Application.ReachabilityOverride = NetworkReachability.NotReachable;
        File.WriteAllText(DataFile("error.txt"), "e");
        File.WriteAllText(DataFile("log.txt"), "l");
        StoredSettings.SetString(GameLaunch.BugUploadUrlKey, _url);

        _launch.Launch();
        _launch.RunUntilScriptsStart();
        // Extra frames after the scripts have started give a wrongly sent request the chance to
        // show up before the list is checked.
        Bed.Frames(30);

        Assert.Empty(Received);
        Assert.True(File.Exists(DataFile("temp.txt")));

        // The waiting upload must notice the network in the same run, without a second launch.
        Application.ReachabilityOverride = NetworkReachability.ViaLocalArea;
        RunUntil(() => Received.Count > 0 && !File.Exists(DataFile("temp.txt")));
    }

    /// <summary>
    /// The first case has log lines but no error file, the second an error file but an empty log;
    /// either lack alone must prevent the upload.
    /// </summary>
    [Theory]
    [InlineData(false, "log lines")]
    [InlineData(true, "")]
    public void NoUploadWithoutAnErrorFileOrWithAnEmptyLog(bool errorFile, string log)
    {
        if (errorFile)
        {
            File.WriteAllText(DataFile("error.txt"), "e");
        }

        File.WriteAllText(DataFile("log.txt"), log);
        // The foreign text is a marker: had an upload begun, its working copy would have replaced
        // or removed this file.
        File.WriteAllText(DataFile("temp.txt"), "left by someone else");
        StoredSettings.SetString(GameLaunch.BugUploadUrlKey, _url);

        _launch.Launch();
        _launch.RunUntilScriptsStart();
        Bed.Frames(10);

        Assert.Equal("left by someone else", File.ReadAllText(DataFile("temp.txt")));
        Assert.Empty(Received);
    }

    [Fact]
    public void AFailedUploadIsAWarningAndTheWorkingCopyIsDeleted()
    {
        File.WriteAllText(DataFile("error.txt"), "e");
        File.WriteAllText(DataFile("log.txt"), "l");
        // FreePort has let go of the port again and nothing listens there, so the connection
        // fails.
        StoredSettings.SetString(GameLaunch.BugUploadUrlKey, $"http://127.0.0.1:{FreePort()}/nobody-listens/");

        _launch.Launch();
        RunUntil(() => Bed.LoggedWarning("log upload to ") && !File.Exists(DataFile("temp.txt")));

        Assert.Empty(Bed.Errors);
        // The failed upload must leave a warning, no error, and a start that still reaches the
        // scripts.
        Assert.True(Bed.Host.IsLuaStarting);
    }

    private IReadOnlyList<(string ContentType, byte[] Body)> Received
    {
        get
        {
            lock (_received)
            {
                // A copy is handed out so that the caller can go through it while ServeAsync adds
                // more.
                return _received.ToList();
            }
        }
    }

    /// <summary>Runs frames until the condition holds; the request runs on a worker thread, so this is bounded by wall time too.</summary>
    private void RunUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!condition() && DateTime.UtcNow < deadline)
        {
            Bed.Frames(1);
            Thread.Sleep(2);
        }

        // The condition is asked once more after the loop, so a timeout fails here with the logged
        // errors and warnings in the message.
        Assert.True(condition(), "not reached; errors: " + string.Join(" | ", Bed.Errors) + "; warnings: " + string.Join(" | ", Bed.Warnings));
    }

    private async Task ServeAsync()
    {
        try
        {
            while (_listener.IsListening)
            {
                var context = await _listener.GetContextAsync();
                using var body = new MemoryStream();
                await context.Request.InputStream.CopyToAsync(body);
                // The body has been read in full by now, so the lock covers just the list.
                // Recording before answering means that a client that has its 200 is already in
                // the list.
                lock (_received)
                {
                    _received.Add((context.Request.ContentType ?? "", body.ToArray()));
                }

                context.Response.StatusCode = 200;
                context.Response.Close();
            }
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
        {
            // The listener was closed.
        }
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose a free port. The probe is disposed on return, which frees
        // the number for the caller to bind.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
