using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Text;
using Raylib_cs;
using StbImageWriteSharp;
using RlColor = Raylib_cs.Color;

namespace Engine.Rendering;

/// <summary>
/// Presents draw lists in a Raylib window, and reads the window's pointer and keys. Raylib drives one window
/// per process from one thread: the renderer must be created, used and disposed on the same thread, and only
/// one may be open at a time. The window opens only after <see cref="DisplayProbe"/> found a display; asked to
/// open it in the background, a thread of its own opens it and this renderer's thread takes its drawing
/// context over when it first needs the window.
/// The window's events are read at each frame's end and at each <see cref="PumpInput"/>; the input it
/// reports is what all those reads since the last frame found.
/// </summary>
public sealed class RaylibRenderer : IRenderer, IInputSource, IClipboard
{
    private const int MaxQueuedInput = 64;
    [ProcessWide("counts the native windows open in the process")]
    private static int s_open;

    private readonly int _threadId;
    private readonly GpuTextureCache _textures;
    private readonly MaterialShaders _shaders = new();
    private readonly CoveredCommands _covered = new();
    private readonly List<DrawCommand> _lastFrame = [];
    private Dictionary<TextCommand, TextLayoutResult> _layouts = [];
    private Dictionary<TextCommand, TextLayoutResult> _previousLayouts = [];
    private readonly PolledInput _input = new();
    private readonly RaylibRendererOptions _options;
    private BackgroundWindowOpening? _opening;
    private DisplayUnavailableException? _openFailure;
    private Color _lastBackground = Color.Black;
    private bool _hasFrame;
    private bool _closeRequested;
    private bool _disposed;

    /// <exception cref="DisplayUnavailableException">
    /// No display can be opened, or the window could not be created. A window opened in the background reports
    /// these at its first use instead, and <see cref="WaitForDisplay"/> says whether a display opened.
    /// </exception>
    public RaylibRenderer(RaylibRendererOptions? options = null)
    {
        options ??= new RaylibRendererOptions();
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(options.Width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(options.Height);
        // Opened beside the caller, the window's opener finds out itself, and the caller asks when it needs to.
        if (!options.OpenInBackground && !DisplayProbe.CanOpenDisplay(out var problem))
        {
            throw new DisplayUnavailableException($"Cannot open a window: {problem}.");
        }

        if (Interlocked.Exchange(ref s_open, 1) == 1)
        {
            throw new InvalidOperationException("A Raylib window is open already; only one can be open per process.");
        }

        _options = options;
        if (options.OpenInBackground)
        {
            _opening = new BackgroundWindowOpening(ProbeDisplay, () =>
            {
                // Unmapped until its owner takes it over: an owner that gives up before (a start that fails
                // its checks) never shows a window.
                Open(options, hidden: true);
                WarmDrawing();

                // The first frame a new window shows costs the most: it is shown blank, beside the caller. Only
                // swapped: the window's events, a close request among them, are left for the caller to read.
                Raylib.ClearBackground(ToRaylib(Color.Black));
                Raylib.SwapScreenBuffer();
            });
        }
        else
        {
            try
            {
                Open(options, options.Hidden);
            }
            catch
            {
                Volatile.Write(ref s_open, 0);
                throw;
            }
        }

        _threadId = Environment.CurrentManagedThreadId;
        _textures = new GpuTextureCache(Math.Max(1, options.UnusedTextureFrames));
    }

    public bool IsWindowed => true;

    /// <summary>
    /// Whether a display opened for the window: false, with the reason, when none did. A window opened in the
    /// background is waited for only until its opener has tried the display.
    /// </summary>
    public bool WaitForDisplay(out string problem)
    {
        if (_opening is { } opening)
        {
            return opening.WaitForDisplay(out problem);
        }

        problem = string.Empty;
        return true;
    }

    /// <summary>Why a window opened beside the caller could not be opened; null while it opens and once it is open.</summary>
    public string? OpenProblem => _openFailure?.Message;

    /// <summary>Whether the window is still being opened beside the caller.</summary>
    private bool IsOpening => _opening is { IsFinished: false };

    // A window just opened has the size it was asked for: it changes only through its events, read later.
    public int Width => IsOpening ? _options.Width : Query(Raylib.GetScreenWidth);

    public int Height => IsOpening ? _options.Height : Query(Raylib.GetScreenHeight);

    /// <summary>True when the window's close button was pressed, or when the window could not be opened.</summary>
    public bool CloseRequested
    {
        get
        {
            if (_openFailure is not null)
            {
                return true;
            }

            if (IsOpening)
            {
                return false;
            }

            CheckUsable();
            return _closeRequested;
        }
    }

    // While the window is being opened it is what it is opened as: at the front unless hidden, not minimised.
    public bool HasFocus => IsOpening ? !_options.Hidden : Query(() => (bool)Raylib.IsWindowFocused());

    public bool IsMinimized => !IsOpening && Query(() => (bool)Raylib.IsWindowMinimized());

    /// <summary>This renderer's pointer and keys.</summary>
    public IInputSource Input => this;

    /// <summary>The desktop's clipboard, through the window.</summary>
    public IClipboard Clipboard => this;

    /// <summary>GPU textures currently held (for diagnostics).</summary>
    internal int UploadedTextureCount => _textures.Count;

    public Vector2 MousePosition => IsOpening ? Vector2.Zero : Query(Raylib.GetMousePosition);

    public float MouseWheel => _input.MouseWheel;

    public IReadOnlyList<Key> KeysPressed => _input.KeysPressed;

    public string TextEntered => _input.TextEntered;

    /// <summary>The presses and releases every read of the window's events found since the last frame, in order.</summary>
    public IReadOnlyList<ButtonChange> ButtonChanges => _input.ButtonChanges;

    public bool IsMouseButtonDown(Engine.Input.MouseButton button) => _input.IsDown(button);

    public bool WasMouseButtonPressed(Engine.Input.MouseButton button) => _input.WasPressed(button);

    public bool WasMouseButtonReleased(Engine.Input.MouseButton button) => _input.WasReleased(button);

    public bool IsKeyDown(Key key) => key != Key.None && !IsOpening && Query(() => (bool)Raylib.IsKeyDown((KeyboardKey)(int)key));

    /// <summary>
    /// Draws the frame and shows it. While the window is still being opened there is nowhere to show it: it
    /// is kept as the last frame, and its pictures and texts are made ready for drawing meanwhile.
    /// </summary>
    public void Present(DrawList frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (IsOpening)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            CheckThread();
            Prepare(frame.Commands);
            _input.NextFrame();
        }
        else
        {
            CheckUsable();
            Raylib.BeginDrawing();
            Draw(frame.Background, frame.Commands);

            // The frame that read the gathered input is over; the read at the end of drawing starts the next.
            _input.NextFrame();
            Raylib.EndDrawing();
            ReadPolledInput();
            _textures.EndFrame();
        }

        _lastFrame.Clear();
        _lastFrame.AddRange(frame.Commands);
        _lastBackground = frame.Background;
        _hasFrame = true;

        // Layouts of text drawn this frame are kept for the next; the others go.
        (_previousLayouts, _layouts) = (_layouts, _previousLayouts);
        _layouts.Clear();
    }

    /// <summary>Reads the window's events now, adding what they report to the next frame's input.</summary>
    public void PumpInput()
    {
        if (IsOpening)
        {
            return;
        }

        CheckUsable();
        Raylib.PollInputEvents();
        ReadPolledInput();
    }

    public bool TryCaptureLastFrame(string pngPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(pngPath);
        var image = CaptureLastFrame();
        if (image is null)
        {
            return false;
        }

        using var stream = File.Create(pngPath);
        new ImageWriter().WritePng(image.Pixels, image.Width, image.Height, ColorComponents.RedGreenBlueAlpha, stream);
        return true;
    }

    /// <summary>
    /// The last presented frame as pixels, drawn again into an off-screen target of the window's size (the
    /// window's own buffer is undefined after the swap, and a hidden window may have none); null before the
    /// first frame or when the window has no area.
    /// </summary>
    public Texture2D? CaptureLastFrame()
    {
        CheckUsable();
        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        if (!_hasFrame || width <= 0 || height <= 0)
        {
            return null;
        }

        var target = Raylib.LoadRenderTexture(width, height);
        if (!Raylib.IsRenderTextureValid(target))
        {
            return null;
        }

        try
        {
            Raylib.BeginTextureMode(target);
            Draw(_lastBackground, _lastFrame);
            Raylib.EndTextureMode();
            return ReadTexture(target.Texture);
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
        }
    }

    string IClipboard.GetText() => Query(() => Raylib.GetClipboardText_() ?? string.Empty);

    void IClipboard.SetText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        CheckUsable();
        Raylib.SetClipboardText(text);
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        CheckThread();
        _disposed = true;

        // Closed without being shown when nothing used it.
        if (!TryTakeOver(show: false))
        {
            // Never opened: nothing to close.
            Volatile.Write(ref s_open, 0);
            return;
        }

        _textures.Dispose();
        _shaders.Dispose();
        Raylib.CloseWindow();
        Volatile.Write(ref s_open, 0);
    }

    private void Draw(Color background, IReadOnlyList<DrawCommand> commands)
    {
        Raylib.ClearBackground(ToRaylib(background));
        Material? material = null;
        var shaderOn = false;
        for (var i = _covered.FirstVisible(commands, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()); i < commands.Count; i++)
        {
            var command = commands[i];
            // A change of material ends the batch drawn with the previous program and its values.
            if (!ReferenceEquals(command.Material, material))
            {
                if (shaderOn)
                {
                    Raylib.EndShaderMode();
                }

                material = command.Material;
                shaderOn = material is not null && _shaders.Begin(material);
            }

            switch (command)
            {
                case ImageCommand image:
                    DrawImage(image);
                    break;
                case RectCommand rect:
                    Raylib.DrawRectangleRec(ToRaylib(rect.Rect), ToRaylib(rect.Color));
                    break;
                case TextCommand text:
                    DrawText(text);
                    break;
                default:
                    break;
            }
        }

        if (shaderOn)
        {
            Raylib.EndShaderMode();
        }
    }

    /// <summary>Decodes the pictures and lays out the texts of a frame that cannot be drawn yet, as far as they show.</summary>
    private void Prepare(IReadOnlyList<DrawCommand> commands)
    {
        for (var i = _covered.FirstVisible(commands, _options.Width, _options.Height); i < commands.Count; i++)
        {
            var command = commands[i];
            switch (command)
            {
                case ImageCommand image:
                    _ = image.Texture.Pixels;
                    break;
                case TextCommand text:
                    _ = LayoutOf(text);
                    break;
                default:
                    break;
            }
        }
    }

    private void DrawImage(ImageCommand command)
    {
        var texture = command.Texture;
        var gpu = _textures.Get(texture);
        if (gpu.Id == 0)
        {
            return;
        }

        // An empty source rectangle means the whole image.
        var uv = command.Uv.Width == 0f && command.Uv.Height == 0f ? new RectF(0f, 0f, 1f, 1f) : command.Uv;
        var source = new Rectangle(uv.X * texture.Width, uv.Y * texture.Height, uv.Width * texture.Width, uv.Height * texture.Height);
        Raylib.DrawTexturePro(gpu, source, ToRaylib(command.Rect), Vector2.Zero, 0f, ToRaylib(command.Tint));
    }

    private void DrawText(TextCommand command)
    {
        var layout = LayoutOf(command);
        var atlas = layout.Rasterizer?.Atlas;
        if (atlas is null)
        {
            return;
        }

        var tint = ToRaylib(command.Color);
        foreach (var character in layout.Characters)
        {
            if (!character.IsVisible)
            {
                continue;
            }

            var region = character.Region;
            var gpu = _textures.Get(atlas.GetPage(region.Page));
            if (gpu.Id == 0)
            {
                continue;
            }

            var source = new Rectangle(region.X, region.Y, region.Width, region.Height);
            Raylib.DrawTexturePro(gpu, source, ToRaylib(character.Quad), Vector2.Zero, 0f, tint);
        }
    }

    private TextLayoutResult LayoutOf(TextCommand command)
    {
        if (!_layouts.TryGetValue(command, out var layout))
        {
            if (!_previousLayouts.Remove(command, out layout))
            {
                layout = TextLayout.Layout(command);
            }

            _layouts[command] = layout;
        }

        return layout;
    }

    private static unsafe Texture2D ReadTexture(Raylib_cs.Texture2D texture)
    {
        var image = Raylib.LoadImageFromTexture(texture);
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8)
            {
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            }

            var result = new Texture2D(image.Width, image.Height) { Name = "frame" };
            var rowBytes = image.Width * 4;
            var source = new ReadOnlySpan<byte>(image.Data, rowBytes * image.Height);

            // Render targets are stored bottom row first; the screen shows them top row first. The screen has
            // no transparency, so neither does its capture.
            for (var row = 0; row < image.Height; row++)
            {
                var dst = result.Pixels.AsSpan(row * rowBytes, rowBytes);
                source.Slice((image.Height - 1 - row) * rowBytes, rowBytes).CopyTo(dst);
                for (var i = 3; i < rowBytes; i += 4)
                {
                    dst[i] = 255;
                }
            }

            result.Apply();
            return result;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Takes what the last read of the window's events found. Each read empties the key and character queues,
    /// sets the wheel anew and clears the close request, so all of them are taken after every read.
    /// </summary>
    private void ReadPolledInput()
    {
        _closeRequested |= Raylib.WindowShouldClose();
        _input.SetButton(Engine.Input.MouseButton.Left, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left));
        _input.SetButton(Engine.Input.MouseButton.Right, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Right));
        _input.SetButton(Engine.Input.MouseButton.Middle, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Middle));
        for (var i = 0; i < MaxQueuedInput; i++)
        {
            var key = Raylib.GetKeyPressed();
            if (key == 0)
            {
                break;
            }

            _input.AddKey((Key)key);
        }

        for (var i = 0; i < MaxQueuedInput; i++)
        {
            var codepoint = Raylib.GetCharPressed();
            if (codepoint == 0)
            {
                break;
            }

            _input.AddCharacter(codepoint);
        }

        _input.AddWheel(Raylib.GetMouseWheelMove());
    }

    private T Query<T>(Func<T> read)
    {
        CheckUsable();
        return read();
    }

    private void CheckUsable()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        CheckThread();
        if (!TryTakeOver(show: true))
        {
            throw _openFailure!;
        }
    }

    /// <summary>
    /// Takes over a window opened beside this thread, waiting for it, and maps it unless <paramref name="show"/> is
    /// false or it was asked hidden; false when it could not be opened.
    /// </summary>
    private bool TryTakeOver(bool show)
    {
        if (_openFailure is not null)
        {
            return false;
        }

        var opening = _opening;
        if (opening is null)
        {
            return true;
        }

        _opening = null;
        try
        {
            opening.TakeOver();
            if (show && !_options.Hidden)
            {
                Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
            }

            return true;
        }
        catch (DisplayUnavailableException e)
        {
            _openFailure = e;
            return false;
        }
    }

    // The driver makes its drawing programs at their first use: a picture and a filled rectangle, drawn as the
    // frames draw them, are drawn once beside the caller; the blank frame then clears them unseen.
    private static void WarmDrawing()
    {
        var image = Raylib.GenImageColor(2, 2, RlColor.White);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, 2, 2), new Rectangle(0, 0, 64, 64), Vector2.Zero, 0f, RlColor.White);
        Raylib.DrawRectangleRec(new Rectangle(0, 0, 8, 8), RlColor.White);
        Rlgl.DrawRenderBatchActive();
        Raylib.UnloadTexture(texture);
    }

    private static string? ProbeDisplay() => DisplayProbe.CanOpenDisplay(out var problem) ? null : problem;

    private static void Open(RaylibRendererOptions options, bool hidden)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Keep running while minimised: the frame loop also drives timers and the network.
        var flags = ConfigFlags.AlwaysRunWindow;
        if (options.Resizable)
        {
            flags |= ConfigFlags.ResizableWindow;
        }

        if (hidden)
        {
            flags |= ConfigFlags.HiddenWindow;
        }

        if (options.VSync)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, options.Title ?? string.Empty);
        if (!Raylib.IsWindowReady())
        {
            throw new DisplayUnavailableException("Cannot open a window: the display refused to create it.");
        }

        // Escape is the client's back key, not a request to quit.
        Raylib.SetExitKey(KeyboardKey.Null);
    }

    private void CheckThread()
    {
        if (Environment.CurrentManagedThreadId != _threadId)
        {
            throw new InvalidOperationException("The Raylib window is used from one thread only: the thread that opened it.");
        }
    }

    private static RlColor ToRaylib(Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        return new RlColor(r, g, b, a);
    }

    private static Rectangle ToRaylib(RectF rect) => new(rect.X, rect.Y, rect.Width, rect.Height);
}
