namespace Engine.Rendering;

/// <summary>A renderer without a surface: it keeps the last draw list (for tests) and captures nothing.</summary>
public sealed class NullRenderer(int width = 1280, int height = 720) : IRenderer
{
    public bool IsWindowed => false;

    public int Width { get; set; } = width;

    public int Height { get; set; } = height;

    /// <summary>Settable, to stand in for the window's close button.</summary>
    public bool CloseRequested { get; set; }

    public bool HasFocus { get; set; } = true;

    public bool IsMinimized { get; set; }

    public DrawList? LastFrame { get; private set; }

    public int PresentCount { get; private set; }

    public void Present(DrawList frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        LastFrame = frame;
        PresentCount++;
    }

    public bool TryCaptureLastFrame(string pngPath) => false;

    public void Dispose()
    {
    }
}
