namespace Engine.Rendering;

/// <summary>How <see cref="RaylibRenderer"/> opens its window.</summary>
public sealed record RaylibRendererOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "Engine";
    public bool Resizable { get; init; } = true;

    /// <summary>Open the window unmapped: frames are drawn and can be captured but nothing shows (tests).</summary>
    public bool Hidden { get; init; }

    /// <summary>
    /// Open the window on a thread of its own while the creator goes on; the first use that needs the window
    /// waits for it. Until then the window reports itself focused (unless hidden), not minimised, and no input;
    /// it stays unmapped until that first use, so a creator that disposes the renderer before shows nothing.
    /// </summary>
    public bool OpenInBackground { get; init; }

    /// <summary>Wait for the display's refresh on present; off by default, the frame loop paces itself.</summary>
    public bool VSync { get; init; }

    /// <summary>A GPU texture not drawn for this many frames is released (uploaded again when drawn again).</summary>
    public int UnusedTextureFrames { get; init; } = 300;
}
