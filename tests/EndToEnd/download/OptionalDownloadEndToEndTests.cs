/*
 * Tests the optional bundle's way from a local HTTP file server into the client, by whole file, by
 * archive range, with the server gone, and by a real button press. Each test starts the server
 * first, because the packed settings must contain its address, and then packs the server files
 * into the folder it serves. The headless tests let DownloadDriverScript open the screen and quit,
 * then check the log and the server's request counts. The button test leaves the driver out, so it
 * polls the log while the client runs and closes the window itself.
 */
using System.Globalization;
using DevServer.Http;
using EndToEnd.Chat;
using EndToEnd.Launch;
using Engine.Settings;
using Packer.Packing;
using Shell.Resources;
using TestSupport;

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
        // The folder is made here because the server starts before the packer has written to it.
        Directory.CreateDirectory(ServerFolder);
        return HttpFileServer.Start(ServerFolder);
    }

    /// <summary>Packs the demo with the resource address (and the driver, unless a person is to open the screen), the server files included.</summary>
    private void Pack(string address, bool driver = true)
    {
        // Without the driver setting the script is still packed, but no setting names it, so the
        // screen waits for a press.
        var driven = driver ? $"driver = {DownloadDriverScript.Module}\n" : "";
        _demo.With("data/Server.bytes", $"host = 127.0.0.1\ntcp_port = 1\nudp_port = 1\nresource_url = {address}\n{driven}");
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
        // The server and the client's data folder both name the bundle by this key, not by its
        // path.
        var key = ResourceNaming.Key(BundlePath);
        Assert.Equal(1, server.RequestCount("/Android/" + key + ResourceNaming.BundleSuffix));
        var shown = "demo: optional resource shown: " + _demo.Read("bundles/" + BundlePath + "/Message.txt").Trim() + " with a picture of ";
        Assert.True(log.Contains(shown, StringComparison.Ordinal), log);
        // The bundle must also have been stored in the client's data folder, not just shown.
        Assert.True(File.Exists(Path.Combine(_demo.DataFolder, "files", ResourceNaming.FileName(key, ResourceNaming.BundleSuffix))), log);
    }

    [Fact]
    public void With_packed_ranges_stored_the_optional_bundle_comes_as_a_range_of_its_archive()
    {
        using var server = Serve();
        Pack(server.UrlOf("/Android/"));
        // The client is a separate process, so the choice has to be in its settings file before it
        // starts. Asserting the save makes a failed write show up here and not as a wrong request
        // count below.
        var settings = new Engine.Settings.SettingsStore(Path.Combine(_demo.DataFolder, Engine.StoredSettings.FileName));
        settings.SetInt("DOWNlOAD_TYPE", 2);
        Assert.True(settings.Save());

        var result = ClientProcess.Run(_demo.HeadlessRun(3000));

        var log = File.ReadAllText(_demo.LogFile);
        Assert.True(result.ExitCode == 0, result.Output + result.Error + log);
        var key = ResourceNaming.Key(BundlePath);
        // The two counts together prove the route: no request for the bundle's own file, one for
        // the first archive.
        Assert.Equal(0, server.RequestCount("/Android/" + key + ResourceNaming.BundleSuffix));
        Assert.Equal(1, server.RequestCount("/Android/" + ServerLayout.ArchiveName(0)));
        var shown = "demo: optional resource shown: " + _demo.Read("bundles/" + BundlePath + "/Message.txt").Trim() + " with a picture of ";
        Assert.True(log.Contains(shown, StringComparison.Ordinal), log);
    }

    [Fact]
    public void A_download_that_cannot_reach_the_server_says_why()
    {
        string address;
        // Disposing the server before packing leaves a well-formed address with nothing listening
        // behind it.
        using (var server = Serve())
        {
            address = server.UrlOf("/Android/");
        }

        Pack(address);

        var result = ClientProcess.Run(_demo.HeadlessRun(3000));

        var log = File.ReadAllText(_demo.LogFile);
        Assert.True(result.ExitCode == 0, result.Output + result.Error + log);
        Assert.Contains("demo: optional download failed", log, StringComparison.Ordinal);
        // The driver logs the status line directly after its prefix, so the failure text, address
        // included, must open that line.
        Assert.Contains("driver: " + DemoLanguage.Text(_demo, "DEMO_DL_FAILED", address), log, StringComparison.Ordinal);
    }

    [Fact]
    public void A_press_on_the_chat_screen_s_download_button_opens_the_screen_and_fetches_the_bundle()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !XdoTool.IsAvailable)
        {
            Assert.Skip("no display or no xdotool: the button cannot be pressed");
        }

        using var server = Serve();
        Pack(server.UrlOf("/Android/"), driver: false);
        // Start returns while the client is running, which the presses need; Run would wait for
        // its end.
        using var client = ClientProcess.Start(["--frames", "1000000", "--package", _demo.Package, "--data-dir", _demo.DataFolder]);
        try
        {
            var window = XdoTool.FindWindowOf(client.Id);
            WaitForLog("demo: StartLuaGame");
            // xdotool prints lines such as WIDTH=1280; the length filter drops the empty piece
            // after the last line break.
            var size = XdoTool.Run("getwindowgeometry", "--shell", window).Split('\n').Select(l => l.Split('=')).Where(p => p.Length == 2).ToDictionary(p => p[0], p => int.Parse(p[1], CultureInfo.InvariantCulture));

            // The button spans 0.80 to 0.99 across and 0.925 to 0.985 up; a person's press lasts longer than a frame.
            var x = (int)(size["WIDTH"] * 0.895);
            // Both factors aim at the button's centre, (0.80 + 0.99) / 2 and (0.925 + 0.985) / 2.
            // Window coordinates run downwards, hence 1 - 0.955: a 1280x720 window is pressed at
            // 1145, 32.
            var y = (int)(size["HEIGHT"] * (1 - 0.955));
            var deadline = DateTime.UtcNow.AddSeconds(60);
            // A press may come before the screen can take it, so it is repeated until the log
            // shows the download has begun.
            while (!Log().Contains("demo: optional download of", StringComparison.Ordinal))
            {
                Assert.True(DateTime.UtcNow < deadline, "the button never opened the download screen: " + Log());
                XdoTool.Run("mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
                XdoTool.Run("mousedown", "1");
                Thread.Sleep(150);
                XdoTool.Run("mouseup", "1");
                Thread.Sleep(2000);
            }

            WaitForLog("demo: optional resource shown: ");
            // Even after several presses the bundle must have been requested exactly once.
            Assert.Equal(1, server.RequestCount("/Android/" + ResourceNaming.Key(BundlePath) + ResourceNaming.BundleSuffix));
            WindowCloseRequest.Send(window);
            Assert.True(client.WaitForExit(TimeSpan.FromSeconds(60)), "the client went on running after its window was asked to close");
        }
        finally
        {
            // A failed assertion leaves the client running, so it is ended here with its children.
            if (!client.HasExited)
            {
                client.Kill(entireProcessTree: true);
            }
        }
    }

    /// <summary>The client's log file as far as it has been written.</summary>
    private string Log()
    {
        // Before the client has created its log, an empty text lets the polling go on.
        if (!File.Exists(_demo.LogFile))
        {
            return "";
        }

        // The client may still be writing the log, so the share mode has to allow its open handle.
        using var file = new FileStream(_demo.LogFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(file);
        return reader.ReadToEnd();
    }

    private void WaitForLog(string line)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!Log().Contains(line, StringComparison.Ordinal))
        {
            Assert.True(DateTime.UtcNow < deadline, "never logged: " + line + "\n" + Log());
            Thread.Sleep(200);
        }
    }
}
