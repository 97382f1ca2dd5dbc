/*
 * Starts the client as its own process on a packed copy of the demo and judges it from outside, by
 * exit code, console output, log file and stored settings. Each test first changes its
 * DemoContent, then calls Pack, then runs the client, because the client reads the package and not
 * the content folder. Runs within one test share a data folder, so a restart count or an error
 * file left by one run is what the next run reacts to. xUnit creates the class anew for each test
 * case, so no state passes between cases.
 */
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Text;
using Engine;
using Engine.Rendering;
using Engine.Settings;

namespace EndToEnd.Launch;

/// <summary>The client started as a player starts it, on the packed demo game, one process per run.</summary>
public sealed class LaunchEndToEndTests : IDisposable
{
    private readonly DemoContent _demo = new();

    public void Dispose() => _demo.Dispose();

    [Fact]
    public void ThreeQuickRunsAskToRepairOnTheThirdAndOkQuitsWithoutTheScripts()
    {
        _demo.Pack();
        var answer = new Dictionary<string, string> { ["NATIVE_DIALOG_ANSWER"] = "ok:3" };

        // The stored count goes up by one with each run, 1 after the first and 2 after the second,
        // so the loop number is also the expected value. The log is checked within the loop
        // because the third run is expected to leave one without the earlier "demo: StartLuaGame".
        for (var run = 1; run <= 2; run++)
        {
            var result = ClientProcess.Run(_demo.HeadlessRun(20), answer);
            Assert.True(result.ExitCode == 0, result.Output + result.Error);
            var runLog = File.ReadAllText(_demo.LogFile);
            Assert.Contains("demo: StartLuaGame", runLog, StringComparison.Ordinal);
            Assert.DoesNotContain("[ERROR]", runLog, StringComparison.Ordinal);
            Assert.DoesNotContain("[EXCEPTION]", runLog, StringComparison.Ordinal);
            // Settings() opens the file again on each call, so the check is made on what the ended
            // process stored.
            Assert.Equal(run, Settings().GetInt("GAME_CLIENT_RESTART_TIMES"));
        }

        var third = ClientProcess.Run(_demo.HeadlessRun(200), answer);

        Assert.True(third.ExitCode == 0, third.Output + third.Error);
        var log = File.ReadAllText(_demo.LogFile);
        Assert.Contains("ShowNativeDialog : 1    游戏多次重启，是否修复客户端？", log, StringComparison.Ordinal);
        Assert.Contains("QuiteGame!", log, StringComparison.Ordinal);
        Assert.DoesNotContain("demo: StartLuaGame", log, StringComparison.Ordinal);
        // The missing frame report shows that the client quit by the dialog's answer and not by
        // reaching its 200 frames; the exit code is 0 either way.
        Assert.DoesNotContain("ran 200 frames", third.Output, StringComparison.Ordinal);
        var settings = Settings();
        // The answer stores the wish to repair and sets the count back to 0, so the question is
        // not asked again on the strength of these three runs.
        Assert.Equal(1, settings.GetInt("FIX_GAME_CLIENT"));
        Assert.Equal(0, settings.GetInt("GAME_CLIENT_RESTART_TIMES"));
    }

    [Theory]
    [InlineData("", "no X display: DISPLAY is not set")]
    [InlineData(":97531", "the X display \":97531\" cannot be opened")]
    public void AWindowedStartWithoutADisplaySaysWhyAndEndsWithItsCode(string display, string problem)
    {
        _demo.Pack();

        // No --headless here: the client has to try to open a window, and the DISPLAY value given
        // makes that fail.
        var result = ClientProcess.Run(
            ["--frames", "3", "--package", _demo.Package, "--data-dir", _demo.DataFolder],
            new Dictionary<string, string> { ["DISPLAY"] = display });

        Assert.True(result.ExitCode == 3, result.Output + result.Error);
        Assert.Contains($"Client: cannot open a window ({problem}). Use --headless", result.Error, StringComparison.Ordinal);
        Assert.DoesNotContain("ran 3 frames", result.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void AMainModuleThatFailsToLoadFiveTimesShowsTheFailureDialog()
    {
        // The broken module must be in the content before Pack, as it reaches the client only
        // through the package.
        _demo.With("lua/Main.lua", "error('the main module does not load')");
        _demo.Pack();
        var windowed = ClientProcess.CanShowWindow(out var underVirtualScreen);
        var shot = Path.Combine(_demo.Root, "failure-dialog.png");
        // Without a display the test still runs headless, so the retries and the logged dialog are
        // checked on such machines too; only the picture is left out.
        string[] arguments = windowed
            ? ["--frames", "20", "--package", _demo.Package, "--data-dir", _demo.DataFolder, "--screenshot", shot]
            : _demo.HeadlessRun(20);

        var result = ClientProcess.Run(arguments, underVirtualScreen: underVirtualScreen);

        Assert.True(result.ExitCode == 0, result.Output + result.Error);
        var log = File.ReadAllText(_demo.LogFile);
        // Split gives one piece more than there are matches: five failed loads cut the log into
        // six pieces, and 6 - 1 = 5.
        Assert.Equal(5, log.Split("LuaManager Init fail!").Length - 1);
        Assert.Contains("[ERROR]     Game Init fail!!!", log, StringComparison.Ordinal);
        Assert.Contains("ShowNativeDialog : 1    游戏运行不起来，程序出来背锅啦！！！", log, StringComparison.Ordinal);
        Assert.DoesNotContain("demo: StartLuaGame", log, StringComparison.Ordinal);
        if (!windowed)
        {
            // Skip ends the test by throwing, so it stands after the log checks, which can still
            // fail the test before it is reported as skipped.
            Assert.Skip("no display and no xvfb-run: the failure dialog was logged, but not drawn or captured");
        }

        var image = Texture2D.Decode(File.ReadAllBytes(shot));
        Assert.NotNull(image);
        // The picture is copied out of the demo's temporary folder, which Dispose deletes when the
        // test ends.
        var kept = Path.Combine(AppContext.BaseDirectory, "screenshots", "failure-dialog.png");
        Directory.CreateDirectory(Path.GetDirectoryName(kept)!);
        File.Copy(shot, kept, overwrite: true);
        TestContext.Current.SendDiagnosticMessage("failure dialog screenshot: " + kept);

        // The dialog is drawn over the launch picture: the middle of the window differs from its corner.
        var corner = image.GetPixel(2, 2);
        // Takes 40 points, 10 pixels apart, along the middle row: for a width of 1000 they run
        // from x = 300 to x = 690. One point that differs clearly is enough, so text or a border
        // under some of them does no harm.
        var middle = Enumerable.Range(0, 40).Select(i => image.GetPixel(image.Width / 2 - 200 + (i * 10), image.Height / 2)).ToList();
        Assert.Contains(middle, c => Distance(c, corner) > 0.2f);
    }

    [Fact]
    public async Task ARunThatLoggedAnErrorIsUploadedByTheNextRun()
    {
        if (!NetworkInterface.GetAllNetworkInterfaces().Any(n => n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType != NetworkInterfaceType.Loopback))
        {
            Assert.Skip("the client waits for a network before it uploads, and this machine has none but loopback");
        }

        using var listener = new HttpListener();
        var url = $"http://127.0.0.1:{FreePort()}/upload/";
        listener.Prefixes.Add(url);
        listener.Start();
        // Receiving starts before the client does, since ClientProcess.Run blocks this method
        // while the upload needs an answer from another thread.
        var request = ReceiveOne(listener);
        _demo.With("settings.json", $$"""{"Debug": false, "UploadLogUrl": "{{url}}"}""");
        // The line is added to the demo's own main module instead of replacing it, so the scripts
        // still start and the logged error is the only change.
        _demo.With("lua/Main.lua", _demo.Read("lua/Main.lua") + "\nDebugger.LogError('end-to-end: an error for the next run to upload')\n");
        _demo.Pack();

        // The first run only has to leave error.txt behind; the second, on the same data folder,
        // is the one that sends it.
        Assert.Equal(0, ClientProcess.Run(_demo.HeadlessRun(5)).ExitCode);
        Assert.True(File.Exists(Path.Combine(_demo.DataFolder, "error.txt")));
        Assert.Equal(0, ClientProcess.Run(_demo.HeadlessRun(90)).ExitCode);

        // The limit of 30 seconds turns an upload that never came into a failure instead of an
        // endless wait.
        var (contentType, body) = await request.WaitAsync(TimeSpan.FromSeconds(30), TestContext.Current.CancellationToken);
        var text = Encoding.UTF8.GetString(body);
        Assert.StartsWith("multipart/form-data", contentType, StringComparison.Ordinal);
        Assert.Contains("name=\"country\"\r\n\r\ncountry_dance\r\n", text, StringComparison.Ordinal);
        Assert.Contains("name=\"upfile\"; filename=\"", text, StringComparison.Ordinal);
        var lines = text.Split('\n');
        var first = Array.FindIndex(lines, l => l.StartsWith("deviceModel :\t", StringComparison.Ordinal));
        Assert.True(first >= 0, text);
        // The 35 lines from the first device line on must carry the keys of DeviceInfo.Entries in
        // the same order and number. A line without the " :\t" separator makes the slice throw,
        // which fails the test as well.
        Assert.Equal(DeviceInfo.Entries.Select(e => e.Key), lines.Skip(first).Take(35).Select(l => l[..l.IndexOf(" :\t", StringComparison.Ordinal)]));
        Assert.Contains("end-to-end: an error for the next run to upload", text, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(_demo.DataFolder, "temp.txt")));
    }

    private SettingsStore Settings() => new(Path.Combine(_demo.DataFolder, StoredSettings.FileName));

    /// <summary>
    /// Adds up the differences of the three colour channels and leaves out alpha: 0.1 in red and
    /// 0.15 in green give 0.25, which is above the 0.2 the dialog check asks for.
    /// </summary>
    private static float Distance(Color a, Color b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    /// <summary>
    /// Takes a single request and reads its body to the end before it answers 200, so the bytes are
    /// complete when the task is done. A request without a content type gives an empty string.
    /// </summary>
    private static Task<(string ContentType, byte[] Body)> ReceiveOne(HttpListener listener) => Task.Run(async () =>
    {
        var context = await listener.GetContextAsync();
        using var body = new MemoryStream();
        await context.Request.InputStream.CopyToAsync(body);
        context.Response.StatusCode = 200;
        context.Response.Close();
        return (context.Request.ContentType ?? "", body.ToArray());
    });

    private static int FreePort()
    {
        // Port 0 lets the system choose a free port. The probe is closed on return, which frees
        // the number for the HttpListener.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
