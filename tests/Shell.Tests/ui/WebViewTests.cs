using System.Diagnostics;
using System.Numerics;
using System.Text;
using DevServer.Http;
using Engine;
using Engine.Input;
using Engine.UI;
using Packer.Packing;
using Platform.Web;
using Shell.Tests.Resources;
using Tarn.Lua;

namespace Shell.Tests.Ui;

/// <summary>The web view on a real headless browser, showing pages the dev server serves.</summary>
[Collection(WebViewCollection.Name)]
public sealed class WebViewTests : IDisposable
{
    private const int ViewWidth = 320;
    private const int ViewHeight = 200;

    // Sets a cookie and reports what it sees; a press anywhere reports the press.
    private const string CookiePage = """
        <html><body style="margin:0;background:#dc1e1e" onmousedown="location.href='game://pressed/here?x=' + event.clientX">
        <script>
        var before = document.cookie;
        document.cookie = "visit=1; max-age=3600";
        window.onload = function () { location.href = "game://report/cookie?before=" + encodeURIComponent(before) + "&n=1"; };
        </script></body></html>
        """;

    private readonly ResourceTestBed _bed = new();
    private readonly string _served;
    private readonly HttpFileServer _server;
    private readonly ScriptedInput _input = new();
    private readonly List<WebViewMessage> _first = [];
    private readonly List<WebViewMessage> _second = [];

    public WebViewTests()
    {
        _served = Path.Combine(_bed.Root, "served");
        Directory.CreateDirectory(_served);
        File.WriteAllText(Path.Combine(_served, "page.html"), CookiePage);
        _server = HttpFileServer.Start(_served);
        ClientBuildSettings.ResetForTests(() => new MemoryStream(BuildSettingsStage.Encode("""{"WebViewHosts":"127.0.0.1"}"""u8.ToArray(), Rc4.key)));
        _bed.Loop.Input = _input;
        var canvas = new SceneObject("Canvas", typeof(Canvas));
        ViewObject = new SceneObject("WebView", typeof(RectTransform));
        ViewObject.Transform.SetParent(canvas.Transform, false);
        View = ViewObject.AddComponent<WebView>();
        var rect = View.RectTransform;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0f, 1f);
        rect.Pivot = new Vector2(0f, 1f);
        rect.SizeDelta = new Vector2(ViewWidth, ViewHeight);
        rect.AnchoredPosition = new Vector2(0f, 0f);
    }

    private SceneObject ViewObject { get; }

    private WebView View { get; }

    public void Dispose()
    {
        _server.Dispose();
        ClientBuildSettings.ResetForTests();

        // The reset inside stops the browser this test started.
        _bed.Dispose();
    }

    [Fact]
    public void A_page_loads_and_draws_its_scheme_messages_reach_the_script_once_and_hide_clears_the_cookies()
    {
        SkipWithoutBrowser();
        Assert.True(LuaCallHostFunctions.InitWebView(ViewObject, m => _first.Add((WebViewMessage)m!)));
        Assert.True(LuaCallHostFunctions.InitWebView(ViewObject, m => _second.Add((WebViewMessage)m!)));
        Assert.True(LuaCallHostFunctions.WebViewAddUrlScheme(ViewObject, "game"));

        Assert.True(LuaCallHostFunctions.ShowWebView(ViewObject, _server.UrlOf("page.html")));
        var report = NextMessage();

        Assert.Empty(_first);
        Assert.Equal(("game", "report/cookie", "game://report/cookie?before=&n=1"), (report.Scheme, report.Path, report.RawMessage));
        Assert.Equal(new Dictionary<string, string> { ["before"] = string.Empty, ["n"] = "1" }, report.Args);
        // The first frames can come before the browser has taken the view's size.
        RunUntil(() => View.PageTexture is { } page && (page.Width, page.Height) == (ViewWidth, ViewHeight),
            "a frame of the page at the view's size");
        RunUntil(() => IsPageRed(View.PageTexture!), "the page's red background in its frame");

        // A press over the view reaches the page where it was made.
        _input.MoveTo(100, 50);
        Frames(2);
        _input.Press();
        Frames(2);
        _input.Release();
        var pressed = NextMessage();
        Assert.Equal(("pressed/here", "100"), (pressed.Path, pressed.Args["x"]));

        // Loaded again, the page sees the cookie it set.
        Assert.True(LuaCallHostFunctions.RefreshWebView(ViewObject));
        Assert.Equal(string.Empty, NextMessage().Args["before"]);
        Assert.True(LuaCallHostFunctions.ShowWebView(ViewObject, _server.UrlOf("page.html")));
        Assert.Equal("visit=1", NextMessage().Args["before"]);

        Assert.True(LuaCallHostFunctions.HideWebView(ViewObject));
        Assert.False(ViewObject.ActiveSelf);
        RunUntil(() => View.WhenSent().IsCompleted, "the cookies cleared");
        Assert.True(LuaCallHostFunctions.ShowWebView(ViewObject, _server.UrlOf("page.html")));
        Assert.Equal(string.Empty, NextMessage().Args["before"]);
        Assert.Empty(_first);
    }

    [Fact]
    public void Pages_of_hosts_not_allowed_are_not_shown_and_their_messages_do_not_reach_the_script()
    {
        SkipWithoutBrowser();
        LuaCallHostFunctions.InitWebView(ViewObject, m => _second.Add((WebViewMessage)m!));
        LuaCallHostFunctions.WebViewAddUrlScheme(ViewObject, "game");
        var elsewhere = _server.UrlOf("page.html").Replace("127.0.0.1", "localhost", StringComparison.Ordinal);

        Assert.True(LuaCallHostFunctions.ShowWebView(ViewObject, elsewhere));
        Assert.False(View.IsShowing);

        // Loaded past the check, the page runs, and what it sends is dropped.
        View.Load(elsewhere);
        View.Show();
        RunUntil(() => View.IsLoaded && View.Url == elsewhere, "the page of the other host");
        Frames(20);
        Assert.Empty(_second);
        Assert.Contains(_bed.Lines, l => l.Text.Contains("not on the allowed hosts", StringComparison.Ordinal));
    }

    [Fact]
    public void Every_operation_on_an_object_without_a_web_view_is_false_and_leaves_it_as_it_was()
    {
        var plain = new SceneObject("Plain");
        plain.SetActive(false);

        Assert.False(LuaCallHostFunctions.ShowWebView(plain, "https://127.0.0.1/"));
        Assert.False(LuaCallHostFunctions.InitWebView(plain, _ => { }));
        Assert.False(LuaCallHostFunctions.HideWebView(plain));
        Assert.False(LuaCallHostFunctions.RefreshWebView(plain));
        Assert.False(LuaCallHostFunctions.WebViewAddUrlScheme(plain, "game"));
        Assert.False(LuaCallHostFunctions.WebViewRemoveUrlScheme(plain, "game"));
        Assert.False(plain.ActiveSelf);
        Assert.Null(plain.GetComponent<WebViewScriptRelay>());
    }

    [Theory]
    [InlineData("https://pages.example/a", "pages.example", true)]
    [InlineData("https://PAGES.example/a", "other.example, pages.example", true)]
    [InlineData("http://pages.example/a", "pages.example", false)]
    [InlineData("http://127.0.0.1:7002/a", "127.0.0.1", true)]
    [InlineData("http://localhost:7002/a", "localhost", true)]
    [InlineData("http://127.0.0.1:7002/a", "localhost", false)]
    [InlineData("https://evil.example/a", "pages.example", false)]
    [InlineData("file:///etc/passwd", "pages.example", false)]
    [InlineData("javascript:alert(1)", "pages.example", false)]
    [InlineData("https://pages.example/a", null, false)]
    [InlineData("not a url", "pages.example", false)]
    public void The_allow_list_takes_https_on_its_hosts_and_http_only_on_loopback(string url, string? hosts, bool allowed) =>
        Assert.Equal(allowed, WebPageAllowList.Allows(url, hosts));

    private void SkipWithoutBrowser()
    {
        if (BrowserProcess.FindExecutable() is null)
        {
            Assert.Skip("no browser (Debian's chromium) is installed");
        }

        var started = BrowserProcess.Shared();
        if (!started.Wait(TimeSpan.FromSeconds(30)) || started.GetAwaiter().GetResult() is null)
        {
            Assert.Skip("the browser cannot start here: " + string.Join(" | ", _bed.EngineProblems));
        }
    }

    private WebViewMessage NextMessage()
    {
        var count = _second.Count;
        RunUntil(() => _second.Count > count, "a scheme message from the page");
        Assert.Equal(count + 1, _second.Count);
        return _second[^1];
    }

    private void RunUntil(Func<bool> done, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30), $"waited in vain for {what}; problem: {View.Problem}; engine: {string.Join(" | ", _bed.EngineProblems)}");
            Frames(1);
            Thread.Sleep(10);
        }

        // One more frame: a message that came twice would show now.
        Frames(3);
    }

    private void Frames(int count) => _bed.Frames(count);

    private static bool IsPageRed(Engine.Rendering.Texture2D page)
    {
        var (r, g, b, _) = page.GetPixel(page.Width / 2, page.Height / 2).ToBytes();
        return Math.Abs(r - 220) <= 3 && Math.Abs(g - 30) <= 3 && Math.Abs(b - 30) <= 3;
    }
}
