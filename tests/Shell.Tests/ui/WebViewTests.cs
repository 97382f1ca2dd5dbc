using System.Diagnostics;
using System.Numerics;
using DevServer.Http;
using Engine;
using Engine.Input;
using Engine.UI;
using Platform.Web;
using Shell.Tests.Scripting;
using Shell.UI;
using Tarn.Lua;

namespace Shell.Tests.UI;

/// <summary>The web view on a real headless browser, driven by a script, showing pages the dev server serves.</summary>
[Collection(WebViewCollection.Name)]
public sealed class WebViewTests : IDisposable
{
    /// <summary>
    /// The typing page's input field has this same size written out in its style, so a change here
    /// must be made there too.
    /// </summary>
    private const int ViewWidth = 320;
    private const int ViewHeight = 200;

    // Sets a cookie and reports what it saw before; a press anywhere reports where it was.
    private const string CookiePage = """
        <html><body style="margin:0;background:#dc1e1e" onmousedown="location.href='game://pressed/here?x=' + event.clientX">
        <script>
        var before = document.cookie;
        document.cookie = "visit=1; max-age=3600";
        window.onload = function () { location.href = "game://report/cookie?before=" + encodeURIComponent(before) + "&n=1"; };
        </script></body></html>
        """;

    // A text field over the whole page; typing "hi" reports it.
    private const string TypingPage = """
        <html><body style="margin:0">
        <input style="position:absolute;left:0;top:0;width:320px;height:200px"
               oninput="if (this.value == 'hi') location.href = 'game://typed?value=' + this.value">
        <script>window.onload = function () { location.href = "game://ready"; };</script>
        </body></html>
        """;

    // The script keeps the view and logs each message it gets: which callback, scheme, path and two arguments.
    private const string Scripts = """
        function StartLuaGame() end
        local H = Tarn.Lua.LuaCallHostFunctions
        local function arg(msg, key)
            local ok, value = msg.Args:TryGetValue(key)
            if ok then return value end
            return '-'
        end
        local function logger(name)
            return function(msg)
                Debugger.Log('web ' .. name .. ' ' .. msg.Scheme .. ' ' .. msg.Path .. ' ' .. arg(msg, 'before') .. ' ' .. arg(msg, 'x') .. ' ' .. arg(msg, 'value'))
            end
        end
        function InitView(go)
            assert(H.InitWebView(go, logger('first')))
            assert(H.InitWebView(go, logger('second')))
            assert(H.WebViewAddUrlScheme(go, 'game'))
        end
        function ShowView(go, url) return H.ShowWebView(go, url) end
        function HideView(go) return H.HideWebView(go) end
        function RefreshView(go) return H.RefreshWebView(go) end
        """;

    private readonly ScriptHostTestBed _bed = new();
    private readonly HttpFileServer _server;
    private readonly ScriptedInput _input = new();
    /// <summary>
    /// How many "web " lines NextMessage has handed out, which is also the index of the next one. A
    /// test that ignores a message must still call NextMessage, or the following call finds two new
    /// lines and fails.
    /// </summary>
    private int _seen;

    public WebViewTests()
    {
        var served = Path.Combine(_bed.Root, "served");
        Directory.CreateDirectory(served);
        File.WriteAllText(Path.Combine(served, "page.html"), CookiePage);
        File.WriteAllText(Path.Combine(served, "type.html"), TypingPage);
        _server = HttpFileServer.Start(served);
        _bed.With("settings.json", """{"Debug":false,"WebViewHosts":"127.0.0.1"}""");
        _bed.WithMain(Scripts);
        _bed.PackAndStartResources();
        ClientBuildSettings.ResetForTests();
        Assert.True(_bed.Host.Init(GameLaunch.MainModule), "the script host did not start: " + string.Join(" | ", _bed.Errors));
        _bed.Loop.Input = _input;
        Canvas = new SceneObject("Canvas", typeof(Canvas));
        View = NewView("WebView");
        ViewObject = View.SceneObject;
    }

    private SceneObject Canvas { get; }

    private SceneObject ViewObject { get; }

    private WebView View { get; }

    public void Dispose()
    {
        _server.Dispose();

        // The reset inside stops the browser this test started.
        _bed.Dispose();
    }

    [Fact]
    public void A_page_loads_and_draws_its_scheme_messages_reach_the_script_once_and_hide_clears_the_cookies()
    {
        SkipWithoutBrowser();
        Call("InitView", ViewObject);

        Assert.True(Show("page.html"));
        // The two spaces enclose an empty cookie: the argument was sent with no value, while '-'
        // marks an argument that was not sent at all. "second" appears because the later
        // InitWebView call replaces the first callback.
        Assert.Equal("web second game report/cookie  - -", NextMessage());
        RunUntil(() => View.PageTexture is { Width: ViewWidth, Height: ViewHeight } page && IsPageRed(page), "a frame of the page at the view's size, red as the page");

        // A press over the view reaches the page where it was made.
        _input.MoveTo(100, 50);
        _bed.Frames(2);
        _input.Press();
        _bed.Frames(2);
        _input.Release();
        // The page reports clientX 100 for a press at window x 100, since the view starts at the
        // window's left edge and is drawn at the page's own size.
        Assert.Equal("web second game pressed/here - 100 -", NextMessage());

        // Loaded again, the page sees the cookie it set, until hiding the view clears it.
        Assert.True((bool)Call("RefreshView", ViewObject)!);
        // The refreshed page is expected to find no cookie, although the first load set one. It
        // sets the cookie anew, and the following Show, with no hide in between, is the load that
        // reports visit=1.
        Assert.Equal("web second game report/cookie  - -", NextMessage());
        Assert.True(Show("page.html"));
        Assert.Equal("web second game report/cookie visit=1 - -", NextMessage());
        Assert.True((bool)Call("HideView", ViewObject)!);
        Assert.False(ViewObject.ActiveSelf);
        // HideWebView returns before the browser has finished clearing, so the test waits here;
        // showing the page sooner could still find the old cookie.
        RunUntil(() => View.WhenSent().IsCompleted, "the cookies cleared");
        Assert.True(Show("page.html"));
        Assert.Equal("web second game report/cookie  - -", NextMessage());
        Assert.Equal(0, _bed.CountLogged("web first"));
    }

    [Fact]
    public void Typed_text_reaches_the_page_and_the_back_key_opens_the_quit_dialog()
    {
        SkipWithoutBrowser();
        Call("InitView", ViewObject);
        Assert.True(Show("type.html"));
        Assert.Equal("web second game ready - - -", NextMessage());

        _input.MoveTo(50, 50);
        _bed.Frames(2);
        _input.Press();
        _bed.Frames(2);
        _input.Release();
        // The click puts the keyboard focus in the field, and these frames let it reach the page
        // before any text is typed. The page stays silent after "h" and reports only when the
        // value is exactly "hi".
        _bed.Frames(5);
        _input.Type("hi");
        Assert.Equal("web second game typed - - hi", NextMessage());

        // With nothing logged beforehand, the count of 1 below belongs to this key alone and shows
        // that press and release together open one dialog.
        Assert.False(_bed.Logged("ShowQuitGame"));
        _input.PressKey(Key.Escape);
        _bed.Frames(2);
        _input.ReleaseKey(Key.Escape);
        _bed.Frames(2);
        Assert.Equal(1, _bed.CountLogged("ShowQuitGame"));
    }

    [Fact]
    public void A_view_made_after_another_was_hidden_and_destroyed_shows_its_page_and_takes_presses()
    {
        SkipWithoutBrowser();
        Call("InitView", ViewObject);
        Assert.True(Show("page.html"));
        // The text does not matter here, but the call moves _seen past this message so that the
        // next view's report is the only new one.
        NextMessage();
        Assert.True((bool)Call("HideView", ViewObject)!);
        EngineObject.DestroyImmediate(ViewObject);

        var view = NewView("NextWebView");
        var next = view.SceneObject;
        Call("InitView", next);
        Assert.True((bool)Call("ShowView", next, _server.UrlOf("page.html"))!);
        // The empty cookie shows that what the destroyed view's page stored does not carry over to
        // the new view, though both use the one browser.
        Assert.Equal("web second game report/cookie  - -", NextMessage());
        RunUntil(() => view.PageTexture is { Width: ViewWidth, Height: ViewHeight } page && IsPageRed(page), "a frame of the new view's page");

        _input.MoveTo(60, 40);
        _bed.Frames(2);
        _input.Press();
        // No frame runs between press and release, unlike in the tests above, and the page must
        // still receive the press.
        _input.Release();
        Assert.Equal("web second game pressed/here - 60 -", NextMessage());
    }

    [Fact]
    public void Pages_of_hosts_not_allowed_are_not_shown_and_their_messages_do_not_reach_the_script()
    {
        SkipWithoutBrowser();
        Call("InitView", ViewObject);
        // The same server and page under another name: localhost is a loopback host too, but it is
        // missing from WebViewHosts, so only the list can refuse it.
        var elsewhere = _server.UrlOf("page.html").Replace("127.0.0.1", "localhost", StringComparison.Ordinal);

        // The call returns true even though the page is refused: the result tells that the object
        // has a web view, and the refusal shows in IsShowing and the warning.
        Assert.True((bool)Call("ShowView", ViewObject, elsewhere)!);
        Assert.False(View.IsShowing);
        Assert.True(_bed.LoggedWarning("not on the allowed hosts"));

        // Loaded past the check, the page runs, and what it sends is dropped.
        View.Load(elsewhere);
        View.Show();
        RunUntil(() => View.IsLoaded && View.Url == elsewhere, "the page of the other host");
        // Absence cannot be waited for, so these frames give the page's onload message time to
        // arrive before the test checks that none was logged.
        _bed.Frames(20);
        Assert.Equal(0, _bed.CountLogged("web "));
        Assert.True(_bed.LoggedWarning("a message from a page not on the allowed hosts was dropped"));
    }

    [Fact]
    public void Every_operation_on_an_object_without_a_web_view_is_false_and_leaves_it_as_it_was()
    {
        var plain = new SceneObject("Plain");
        // Inactive from the start, so a ShowWebView that activated the object before looking for
        // its view would be caught by the ActiveSelf check below.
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
    [InlineData("https://pages.example.evil.example/a", "pages.example", false)]
    [InlineData("file:///etc/passwd", "pages.example", false)]
    [InlineData("javascript:alert(1)", "pages.example", false)]
    [InlineData("https://pages.example/a", null, false)]
    [InlineData("not a url", "pages.example", false)]
    public void The_allow_list_takes_https_on_its_hosts_and_http_only_on_loopback(string url, string? hosts, bool allowed) =>
        Assert.Equal(allowed, WebPageAllowList.Allows(url, hosts));

    /// <summary>A web view over the window's top left corner, the view's size.</summary>
    private WebView NewView(string name)
    {
        var obj = new SceneObject(name, typeof(RectTransform));
        obj.Transform.SetParent(Canvas.Transform, false);
        var view = obj.AddComponent<WebView>();
        var rect = view.RectTransform;
        // Anchors and pivot all sit at the top left, so a zero position puts the view in the
        // window's corner and window pixels can be used as page pixels.
        rect.AnchorMin = rect.AnchorMax = new Vector2(0f, 1f);
        rect.Pivot = new Vector2(0f, 1f);
        rect.SizeDelta = new Vector2(ViewWidth, ViewHeight);
        rect.AnchoredPosition = Vector2.Zero;
        return view;
    }

    /// <summary>
    /// Gives the Lua function's first result, or null when it returns nothing, as InitView does;
    /// only calls whose function returns a value may be cast to bool.
    /// </summary>
    private object? Call(string function, params object?[] args) =>
        _bed.Host.luaenv!.GetFunction(function)!.Invoke(args).FirstOrDefault();

    private bool Show(string page) => (bool)Call("ShowView", ViewObject, _server.UrlOf(page))!;

    private void SkipWithoutBrowser()
    {
        if (BrowserProcess.FindExecutable() is null)
        {
            Assert.Skip("no browser (Debian's chromium) is installed");
        }

        var started = BrowserProcess.Shared();
        // Wait is false when the browser takes over 30 seconds, and a null result means it did not
        // start. Both skip the test rather than fail it.
        if (!started.Wait(TimeSpan.FromSeconds(30), TestContext.Current.CancellationToken) || started.GetAwaiter().GetResult() is null)
        {
            Assert.Skip("the browser cannot start here: " + string.Join(" | ", _bed.Warnings));
        }
    }

    /// <summary>The next message the script logged, checked to be the only new one.</summary>
    private string NextMessage()
    {
        RunUntil(() => Messages().Count > _seen, "a scheme message reaching the script");
        var messages = Messages();
        // RunUntil has already run extra frames, so a message delivered twice makes the count
        // _seen + 2 and fails here.
        Assert.Equal(_seen + 1, messages.Count);
        return messages[_seen++];
    }

    private List<string> Messages() => [.. _bed.Lines.Select(l => l.Text).Where(t => t.StartsWith("web ", StringComparison.Ordinal))];

    private void RunUntil(Func<bool> done, string what)
    {
        // The limit is in real time because the browser is a separate process that the engine
        // clock does not drive. The short sleep leaves it time to work between frames.
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30), $"waited in vain for {what}; problem: {View.Problem}; warnings: {string.Join(" | ", _bed.Warnings)}");
            _bed.Frames(1);
            Thread.Sleep(10);
        }

        // A few more frames: a message that came twice would show now.
        _bed.Frames(3);
    }

    private static bool IsPageRed(Engine.Rendering.Texture2D page)
    {
        var (r, g, b, _) = page.GetPixel(page.Width / 2, page.Height / 2).ToBytes();
        // 220, 30, 30 is the page's background #dc1e1e in decimal; the margin of 3 absorbs small
        // colour changes on the way from browser to texture.
        return Math.Abs(r - 220) <= 3 && Math.Abs(g - 30) <= 3 && Math.Abs(b - 30) <= 3;
    }
}
