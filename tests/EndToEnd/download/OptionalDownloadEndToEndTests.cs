using DevServer.Http;
using EndToEnd.Chat;
using EndToEnd.Launch;
using Packer.Packing;
using Shell.Resources;

namespace EndToEnd.Download;

/// <summary>
/// The packed demo game, headless in its own process, opens its optional-download screen: the bundle the
/// install package leaves out comes from the dev server's file server over HTTP and is shown.
/// </summary>
public sealed class OptionalDownloadEndToEndTests : IDisposable
{
    private const string BundlePath = "Optional/DownloadDemo.bundle";

    private readonly DemoContent _demo = new();

    public void Dispose() => _demo.Dispose();

    private string ServerFolder => Path.Combine(_demo.Root, "server");

    /// <summary>A file server over the folder the packer writes its server files to; it reads the folder at each request.</summary>
    private HttpFileServer Serve()
    {
        Directory.CreateDirectory(ServerFolder);
        return HttpFileServer.Start(ServerFolder);
    }

    /// <summary>Packs the demo with the driver and the resource address, the server files included.</summary>
    private void Pack(string address)
    {
        _demo.With("data/Server.bytes", $"host = 127.0.0.1\ntcp_port = 1\nudp_port = 1\nresource_url = {address}\ndriver = {DownloadDriverScript.Module}\n");
        _demo.With(DownloadDriverScript.File, DownloadDriverScript.Source);
        new ContentPacker().Pack(new PackOptions { ContentFolder = _demo.Content, OutputFolder = _demo.Output, ServerFolder = ServerFolder });
    }

    [Fact]
    public void The_optional_bundle_arrives_over_http_and_is_shown()
    {
        using var server = Serve();
        Pack(server.UrlOf("/Android/"));

        var result = ClientProcess.Run(_demo.HeadlessRun(3000));

        var log = File.ReadAllText(_demo.LogFile);
        Assert.True(result.ExitCode == 0, result.Output + result.Error + log);
        Assert.DoesNotContain("[EXCEPTION]", log, StringComparison.Ordinal);
        var key = ResourceNaming.Key(BundlePath);
        Assert.Equal(1, server.RequestCount("/Android/" + key + ResourceNaming.BundleSuffix));
        var shown = "demo: optional resource shown: " + _demo.Read("bundles/" + BundlePath + "/Message.txt").Trim() + " with a picture of ";
        Assert.True(log.Contains(shown, StringComparison.Ordinal), log);
        Assert.True(File.Exists(Path.Combine(_demo.DataFolder, "files", ResourceNaming.FileName(key, ResourceNaming.BundleSuffix))), log);
    }

    [Fact]
    public void A_download_that_cannot_reach_the_server_says_why()
    {
        string address;
        using (var server = Serve())
        {
            address = server.UrlOf("/Android/");
        }

        Pack(address);

        var result = ClientProcess.Run(_demo.HeadlessRun(3000));

        var log = File.ReadAllText(_demo.LogFile);
        Assert.True(result.ExitCode == 0, result.Output + result.Error + log);
        Assert.Contains("demo: optional download failed", log, StringComparison.Ordinal);
        Assert.Contains("driver: " + DemoLanguage.Text(_demo, "DEMO_DL_FAILED", address), log, StringComparison.Ordinal);
    }
}
