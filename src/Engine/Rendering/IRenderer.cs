namespace Engine.Rendering;

/// <summary>Presents the frame loop's draw lists: the null renderer in headless runs, a window otherwise.</summary>
public interface IRenderer : IDisposable
{
    /// <summary>True when frames reach a real surface (a window).</summary>
    bool IsWindowed { get; }

    /// <summary>The drawable size in pixels.</summary>
    int Width { get; }
    int Height { get; }

    /// <summary>True once the user asked to close the window.</summary>
    bool CloseRequested { get; }

    /// <summary>True while the window has the input focus.</summary>
    bool HasFocus { get; }

    /// <summary>True while the window is minimised.</summary>
    bool IsMinimized { get; }

    void Present(DrawList frame);

    /// <summary>
    /// Reads the surface's pending events now. The loop calls it every few milliseconds while it waits for
    /// the next frame, so that input between two frames is seen as it happens, in order.
    /// </summary>
    void PumpInput()
    {
    }

    /// <summary>The desktop's clipboard while this surface is open; null where there is none (no window).</summary>
    IClipboard? Clipboard => null;

    /// <summary>Writes the last presented frame as PNG; false when there is nothing to capture.</summary>
    bool TryCaptureLastFrame(string pngPath);
}
