using Engine;
using Engine.Core;
using Platform.Native;
using Platform.Web;

namespace Platform;

/// <summary>Puts the platform's process state back as a new process has it, then the engine's.</summary>
public static class PlatformState
{
    public static void Reset()
    {
        NativeHost.ResetCurrent();
        ClientRestart.Reset();
        BrowserProcess.StopShared();
        Audio.AudioPaths.Reset();
        Audio.Capture.CaptureDevices.Reset();
        ProcessState.Reset();
    }
}
