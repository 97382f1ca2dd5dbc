using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Engine.UI;

namespace Platform.Web;

/// <summary>
/// A web page drawn into the element's rectangle: a page of the shared headless browser whose screencast
/// frames become <see cref="PageTexture"/>, with the pointer, wheel and keys over the rectangle forwarded to
/// it. Navigations to an added URL scheme are not loaded but reported through <see cref="MessageReceived"/>;
/// Escape, the back key, is reported as key code 4. Where no browser starts, the view draws nothing and
/// <see cref="Problem"/> says why. All members are for the main thread.
/// </summary>
public sealed class WebView : Graphic
{
    /// <summary>The key code reported for the back key (Escape).</summary>
    public const int BackKeyCode = 4;

    private readonly HashSet<string> _schemes = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, string> _frameUrls = new(StringComparer.Ordinal);
    private Task<DevToolsSession?>? _ready;
    private Task _chain = Task.CompletedTask;
    private DevToolsSession? _session;

    // The same session for the receive thread, which may see frames before the main thread took it.
    private DevToolsSession? _live;
    private string? _targetId;
    private BrowserProcess? _browser;
    private Texture2D? _pendingFrame;
    private Color _background = Color.White;
    private RectF _screenRect;
    private (int Width, int Height) _viewport;
    private Vector2 _lastPointer = new(float.NaN);
    private bool _pressed;
    private bool _focused;

    private WebView()
    {
    }

    /// <summary>The page's last frame; null before the first.</summary>
    public Texture2D? PageTexture { get; private set; }

    /// <summary>The address of the page shown (the main frame's); null before the first navigation.</summary>
    public string? Url { get; private set; }

    /// <summary>True once the current page has finished loading.</summary>
    public bool IsLoaded { get; private set; }

    /// <summary>True between <see cref="Show"/> and <see cref="Hide"/>.</summary>
    public bool IsShowing { get; private set; }

    /// <summary>Why no page can be shown (no browser installed, or it did not start); null otherwise.</summary>
    public string? Problem { get; private set; }

    /// <summary>When true, the back key goes back in the page's history (it is reported either way).</summary>
    public bool BackButtonEnabled { get; set; } = true;

    /// <summary>When false, the wheel never zooms the page.</summary>
    public bool ZoomEnabled { get; set; } = true;

    /// <summary>Drawn behind the page and shown where the page has no background of its own.</summary>
    public Color BackgroundColor
    {
        get => _background;
        set
        {
            _background = value;
            if (_ready is not null)
            {
                Do(s => SendBackground(s, value));
            }
        }
    }

    public event Action<WebView, int>? KeyCodeReceived;

    public event Action<WebView, WebViewMessage>? MessageReceived;

    /// <summary>A page finished loading, with its address.</summary>
    public event Action<WebView, string>? PageFinished;

    /// <summary>Reports navigations to this scheme as messages instead of loading them; false when it was added already.</summary>
    public bool AddUrlScheme(string scheme)
    {
        ArgumentException.ThrowIfNullOrEmpty(scheme);
        return _schemes.Add(scheme);
    }

    public bool RemoveUrlScheme(string scheme)
    {
        ArgumentNullException.ThrowIfNull(scheme);
        return _schemes.Remove(scheme);
    }

    public void Load(string url)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        IsLoaded = false;
        Do(s => s.Post("Page.navigate", new JsonObject { ["url"] = url }));
    }

    /// <summary>Shows the view (at once: there is no fade or slide to wait for).</summary>
    public void Show(float duration = 0.4f)
    {
        _ = duration;
        IsShowing = true;
        EnsureSession();
    }

    public void Hide(float duration = 0.4f)
    {
        _ = duration;
        IsShowing = false;
        _pressed = _focused = false;

        // A hidden page sends no frames; showing it again starts them anew.
        if (_viewport != default)
        {
            _viewport = default;
            Do(s => s.Post("Page.stopScreencast"));
        }
    }

    /// <summary>Loads the current page again, from the network.</summary>
    public void Reload()
    {
        IsLoaded = false;
        Do(s => s.Post("Page.reload", new JsonObject { ["ignoreCache"] = true }));
    }

    public void CleanCache() => Do(s => s.Post("Network.clearBrowserCache"));

    /// <summary>Clears the cookies of every web view (they share one browser).</summary>
    public void ClearCookies() => Do(s => s.Post("Network.clearBrowserCookies"));

    /// <summary>Ends once every operation asked for so far has reached the browser, or found that there is none.</summary>
    public Task WhenSent() => _chain;

    protected override void Update()
    {
        if (_session is null && _ready is { IsCompleted: true } ready)
        {
            _session = ready.GetAwaiter().GetResult();
        }

        if (IsShowing && _session is { IsOpen: true } fitting)
        {
            FitViewport(fitting);
        }

        if (_session is { } session)
        {
            while (session.Events.TryDequeue(out var e))
            {
                OnEvent(e);
            }
        }

        if (Interlocked.Exchange(ref _pendingFrame, null) is { } frame)
        {
            ShowFrame(frame);
        }

        if (IsShowing && _session is { IsOpen: true } open)
        {
            ForwardInput(open);
        }
        else if (IsShowing)
        {
            ForwardBackKey();
        }
    }

    protected override void OnDestroy()
    {
        var session = _session;
        var ready = _ready;
        var (browser, target) = (_browser, _targetId);
        _ready = null;
        _session = null;
        _ = Task.Run(async () =>
        {
            try
            {
                var s = session ?? (ready is null ? null : await ready.ConfigureAwait(false));
                s?.Dispose();
                if ((browser ?? _browser) is { HasExited: false } b && (target ?? _targetId) is { } id)
                {
                    await b.ClosePageAsync(id).ConfigureAwait(false);
                }
            }
            catch (Exception ex)
            {
                EngineLog.Warning($"Web view: closing its page: {ex.Message}");
            }
        });
    }

    protected override void PopulateDrawList(DrawList list, RectF screenRect)
    {
        ArgumentNullException.ThrowIfNull(list);
        _screenRect = screenRect;
        if (!IsShowing)
        {
            return;
        }

        if (_background.A > 0f)
        {
            list.Add(new RectCommand(screenRect, _background));
        }

        if (PageTexture is { IsAlive: true } page)
        {
            list.Add(new ImageCommand(page, screenRect, Color, new RectF(0f, 0f, 1f, 1f)));
        }
    }

    private void EnsureSession() => _ready ??= Task.Run(Connect);

    /// <summary>Runs an operation on the page once it is open, after the ones before it.</summary>
    private void Do(Action<DevToolsSession> operation)
    {
        EnsureSession();
        _chain = After(_chain, _ready!, operation);
    }

    private static async Task After(Task previous, Task<DevToolsSession?> ready, Action<DevToolsSession> operation)
    {
        try
        {
            await previous.ConfigureAwait(false);
            if (await ready.ConfigureAwait(false) is { IsOpen: true } session)
            {
                operation(session);
            }
        }
        catch (Exception ex)
        {
            EngineLog.Warning($"Web view: {ex.GetBaseException().Message}");
        }
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA2000", Justification = "The session is handed out, or closed in the finally.")]
    private async Task<DevToolsSession?> Connect()
    {
        DevToolsSession? session = null;
        try
        {
            var browser = await BrowserProcess.Shared().ConfigureAwait(false);
            if (browser is null)
            {
                Problem = BrowserProcess.FindExecutable() is null ? "no browser is installed" : "the browser did not start";
                return null;
            }

            var (socket, target) = await browser.OpenPageAsync(CancellationToken.None).ConfigureAwait(false);
            (_browser, _targetId) = (browser, target);
            session = await DevToolsSession.ConnectAsync(socket, CancellationToken.None).ConfigureAwait(false);
            Volatile.Write(ref _live, session);
            session.EventFilter = TakeFrame;
            await session.SendAsync("Page.enable").ConfigureAwait(false);
            await session.SendAsync("Network.enable").ConfigureAwait(false);
            await SendBackground(session, _background).ConfigureAwait(false);
            var opened = session;
            session = null;
            return opened;
        }
        catch (Exception ex)
        {
            Problem = "the browser did not open a page: " + ex.Message;
            EngineLog.Warning($"Web view: {Problem}");
            return null;
        }
        finally
        {
            // A session that failed while being set up is closed here, and no frame is taken from it.
            if (session is not null)
            {
                Volatile.Write(ref _live, null);
                session.Dispose();
            }
        }
    }

    private static Task SendBackground(DevToolsSession session, Color color)
    {
        var (r, g, b, _) = color.ToBytes();
        return session.SendAsync("Emulation.setDefaultBackgroundColorOverride", new JsonObject
        {
            ["color"] = new JsonObject { ["r"] = r, ["g"] = g, ["b"] = b, ["a"] = color.A },
        });
    }

    /// <summary>On the receive thread: decodes a screencast frame for the next Update and asks for the next one.</summary>
    private bool TakeFrame(DevToolsEvent e)
    {
        if (e.Method != "Page.screencastFrame")
        {
            return false;
        }

        if (e.Params.TryGetProperty("sessionId", out var id) && Volatile.Read(ref _live) is { } session)
        {
            session.Post("Page.screencastFrameAck", new JsonObject { ["sessionId"] = id.GetInt32() });
        }

        if (e.Text("data") is { } data && DecodeFrame(data) is { } frame)
        {
            Volatile.Write(ref _pendingFrame, frame);
        }

        return true;
    }

    /// <summary>A frame's picture from its base64 text; null, with a warning, when it is not one.</summary>
    private static Texture2D? DecodeFrame(string base64)
    {
        var bytes = new byte[(base64.Length / 4 * 3) + 3];
        if (!Convert.TryFromBase64String(base64, bytes, out var length))
        {
            EngineLog.Warning("Web view: a frame was not base64 text");
            return null;
        }

        return Texture2D.Decode(bytes.AsSpan(0, length));
    }

    private void ShowFrame(Texture2D frame)
    {
        if (PageTexture is { IsAlive: true } page && page.Width == frame.Width && page.Height == frame.Height)
        {
            frame.Pixels.CopyTo(page.Pixels, 0);
            page.Apply();
            return;
        }

        frame.Name = "web view";
        PageTexture = frame;
    }

    private void OnEvent(DevToolsEvent e)
    {
        switch (e.Method)
        {
            case "Page.frameNavigated" when e.Params.TryGetProperty("frame", out var frame):
                var id = frame.GetProperty("id").GetString() ?? string.Empty;
                var url = frame.GetProperty("url").GetString() ?? string.Empty;
                _frameUrls[id] = url;
                if (!frame.TryGetProperty("parentId", out _))
                {
                    Url = url;
                    IsLoaded = false;

                    // A start asked for while the first page was still being attached can fail ("Not attached
                    // to an active page"); the page that has now come starts it again.
                    if (_session is { IsOpen: true } navigated && _viewport != default)
                    {
                        StartScreencast(navigated);
                    }
                }

                break;
            case "Page.loadEventFired":
                IsLoaded = true;
                if (_session is { IsOpen: true } session && _viewport != default)
                {
                    CaptureOnce(session);
                }

                PageFinished?.Invoke(this, Url ?? string.Empty);
                break;
            case "Page.frameRequestedNavigation":
                OnNavigationRequested(e.Text("url"), e.Text("frameId"));
                break;
            default:
                break;
        }
    }

    private void OnNavigationRequested(string? url, string? frameId)
    {
        if (url is null)
        {
            return;
        }

        var colon = url.IndexOf(':', StringComparison.Ordinal);
        if (colon <= 0 || !_schemes.Contains(url[..colon]))
        {
            return;
        }

        var source = frameId is not null && _frameUrls.TryGetValue(frameId, out var f) ? f : Url ?? string.Empty;
        if (WebViewMessage.Parse(url, source) is { } message)
        {
            MessageReceived?.Invoke(this, message);
        }
    }

    private static void StartScreencast(DevToolsSession session) =>
        session.Post("Page.startScreencast", new JsonObject { ["format"] = "png", ["everyNthFrame"] = 1 });

    private void FitViewport(DevToolsSession session)
    {
        var size = ((int)MathF.Round(_screenRect.Width), (int)MathF.Round(_screenRect.Height));
        if (size.Item1 <= 0 || size.Item2 <= 0 || size == _viewport)
        {
            return;
        }

        // Started before the resize, so that the repaint the resize causes is its first frame.
        if (_viewport == default)
        {
            StartScreencast(session);
        }

        _viewport = size;
        session.Post("Emulation.setDeviceMetricsOverride", new JsonObject
        {
            ["width"] = size.Item1,
            ["height"] = size.Item2,
            ["deviceScaleFactor"] = 1,
            ["mobile"] = false,
        });
    }

    /// <summary>Takes one picture of the page: a page that paints nothing more sends no screencast frame.</summary>
    private void CaptureOnce(DevToolsSession session)
    {
        _ = session.SendAsync("Page.captureScreenshot", new JsonObject { ["format"] = "png" }).ContinueWith(
            t =>
            {
                var result = t.IsCompletedSuccessfully ? t.GetAwaiter().GetResult() : default;
                if (result.ValueKind == JsonValueKind.Object && result.TryGetProperty("data", out var data)
                    && data.GetString() is { } text && DecodeFrame(text) is { } frame)
                {
                    Volatile.Write(ref _pendingFrame, frame);
                }
            },
            CancellationToken.None,
            TaskContinuationOptions.None,
            TaskScheduler.Default);
    }

    private void ForwardInput(DevToolsSession session)
    {
        if (EngineLoop.Current?.Input is not { } input)
        {
            return;
        }

        var pointer = InputState.MousePosition;
        var inside = _screenRect.Contains(pointer.X, pointer.Y);
        var (x, y) = (pointer.X - _screenRect.X, pointer.Y - _screenRect.Y);
        if (pointer != _lastPointer && (inside || _pressed))
        {
            Mouse(session, "mouseMoved", x, y, _pressed ? "left" : "none", _pressed ? 1 : 0);
        }

        _lastPointer = pointer;
        if (InputState.GetMouseButtonDown(MouseButton.Left))
        {
            _focused = inside;
            if (inside)
            {
                _pressed = true;
                Mouse(session, "mousePressed", x, y, "left", 1);
            }
        }

        if (InputState.GetMouseButtonUp(MouseButton.Left) && _pressed)
        {
            _pressed = false;
            Mouse(session, "mouseReleased", x, y, "left", 0);
        }

        var wheel = InputState.MouseScrollDelta.Y;
        if (wheel != 0f && inside)
        {
            var zoom = ZoomEnabled && (input.IsKeyDown(Key.LeftControl) || input.IsKeyDown(Key.RightControl));
            session.Post("Input.dispatchMouseEvent", new JsonObject
            {
                ["type"] = "mouseWheel",
                ["x"] = x,
                ["y"] = y,
                ["deltaX"] = 0,
                ["deltaY"] = -wheel * 100f,
                ["modifiers"] = zoom ? 2 : 0,
            });
        }

        foreach (var key in input.KeysPressed)
        {
            if (key == Key.Escape)
            {
                BackKey(session);
            }
            else if (_focused && WebKeys.Of(key) is { } k)
            {
                SendKey(session, k);
            }
        }

        if (_focused && input.TextEntered is { Length: > 0 } text)
        {
            session.Post("Input.insertText", new JsonObject { ["text"] = text });
        }
    }

    private void ForwardBackKey()
    {
        if (EngineLoop.Current?.Input is { } input && input.KeysPressed.Contains(Engine.Input.Key.Escape))
        {
            BackKey(null);
        }
    }

    private void BackKey(DevToolsSession? session)
    {
        if (BackButtonEnabled)
        {
            session?.Post("Runtime.evaluate", new JsonObject { ["expression"] = "history.back()" });
        }

        KeyCodeReceived?.Invoke(this, BackKeyCode);
    }

    private static void Mouse(DevToolsSession session, string type, float x, float y, string button, int buttons) =>
        session.Post("Input.dispatchMouseEvent", new JsonObject
        {
            ["type"] = type,
            ["x"] = x,
            ["y"] = y,
            ["button"] = button,
            ["buttons"] = buttons,
            ["clickCount"] = type == "mouseMoved" ? 0 : 1,
        });

    private static void SendKey(DevToolsSession session, WebKey key)
    {
        var down = new JsonObject
        {
            ["type"] = key.Text is null ? "rawKeyDown" : "keyDown",
            ["key"] = key.Name,
            ["code"] = key.Name,
            ["windowsVirtualKeyCode"] = key.VirtualCode,
        };
        if (key.Text is not null)
        {
            down["text"] = key.Text;
        }

        session.Post("Input.dispatchKeyEvent", down);
        session.Post("Input.dispatchKeyEvent", new JsonObject
        {
            ["type"] = "keyUp",
            ["key"] = key.Name,
            ["code"] = key.Name,
            ["windowsVirtualKeyCode"] = key.VirtualCode,
        });
    }
}
