using Engine;
using Engine.Core;
using Engine.Rendering;
using Platform.Native;

namespace Shell.Tests.Core.Native;

/// <summary>
/// The bridge as the client runs it: a loop on a manual clock, the receiver object with its component, and a
/// native host with fixed probes in place of the process's one. Records the callbacks it hands out.
/// It starts and ends with the reset of all process state (through its log scope).
/// </summary>
public sealed class NativeBridgeBed : IDisposable
{
    public const long UsedMemory = 64L * 1024 * 1024;

    public NativeBridgeBed(bool microphone = false, bool networkUp = true, string? photoFolder = null, Func<string, bool>? camera = null)
    {
        Log = new DebuggerScope();
        Host = new NativeHost(new NativeHostOptions
        {
            MicrophoneAvailable = () => microphone,
            NetworkUp = () =>
            {
                NetworkAsked++;
                return networkUp;
            },
            UsedMemoryBytes = () => UsedMemory,
            UseSystemClipboard = false,
            Input = () => null,
            PhotoFolders = () => photoFolder is null ? [] : [photoFolder],
            CapturePhoto = camera ?? (_ => false),
        });
        NativeHost.Current = Host;
        Loop = new EngineLoop(new NullRenderer(), Clock);
        var receiver = new SceneObject("NativeInterfaceHelper");
        Helper = receiver.AddComponent<NativeInterfaceHelper>();
        NativeInterfaceHelper.HeadsetHook = plugged => Headset.Add(plugged);
    }

    public DebuggerScope Log { get; }

    public ManualClock Clock { get; } = new();

    public EngineLoop Loop { get; }

    public NativeHost Host { get; }

    public NativeInterfaceHelper Helper { get; }

    public List<(int Id, bool Value)> Calls { get; } = [];

    public List<bool> Headset { get; } = [];

    public int NetworkAsked { get; private set; }

    /// <summary>A callback that records its number and answer.</summary>
    public Action<bool> Callback(int id) => b => Calls.Add((id, b));

    public void Frames(int count = 1, double dt = 1.0 / 60)
    {
        for (var i = 0; i < count; i++)
        {
            Clock.Advance(dt);
            Loop.RunFrame();
        }
    }

    public void Dispose()
    {
        Loop.Dispose();
        Log.Dispose();
    }
}
