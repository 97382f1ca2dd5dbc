using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests.Support;

/// <summary>A renderer without a surface that notes, on the loop's clock, when each frame was presented and each pump came.</summary>
public sealed class PumpRecordingRenderer(IClock clock) : IRenderer
{
    /// <summary>("present" or "pump", clock time), in order.</summary>
    public List<(string What, double At)> Calls { get; } = [];

    /// <summary>Runs at each pump, with the number of pumps so far.</summary>
    public Action<int>? OnPump { get; set; }

    public bool IsWindowed => false;

    public int Width => 320;

    public int Height => 200;

    public bool CloseRequested => false;

    public bool HasFocus => true;

    public bool IsMinimized => false;

    public void Present(DrawList frame) => Calls.Add(("present", clock.Now));

    public void PumpInput()
    {
        Calls.Add(("pump", clock.Now));
        OnPump?.Invoke(Calls.Count(c => c.What == "pump"));
    }

    public bool TryCaptureLastFrame(string pngPath) => false;

    public void Dispose()
    {
    }
}
