using Engine;
using Engine.Core;
using Engine.Rendering;
using Platform;
using Platform.Native;

namespace Platform.Tests.Native;

/// <summary>
/// A loop on a manual clock and a null renderer, the receiver object, a host reading <see cref="Input"/>,
/// and the engine's warnings. It starts and ends with the reset of the platform's and the engine's process state.
/// </summary>
public sealed class NativeBed : IDisposable
{
    public const int Width = 640;
    public const int Height = 360;

    private readonly Lock _gate = new();
    private readonly List<string> _warnings = [];

    public NativeBed(Func<NativeHostOptions, NativeHostOptions>? configure = null)
    {
        PlatformState.Reset();
        EngineLog.MessageReceivedThreaded += OnLog;
        Renderer = new NullRenderer(Width, Height);
        Clock = new ManualClock();
        Loop = new EngineLoop(Renderer, Clock);
        Receiver = new SceneObject(NativeMessenger.DefaultReceiverName).AddComponent<RecordingReceiver>();
        var options = new NativeHostOptions { Input = () => Input, UseSystemClipboard = false };
        Host = new NativeHost(configure is null ? options : configure(options));
    }

    public EngineLoop Loop { get; }

    public NullRenderer Renderer { get; }

    public ManualClock Clock { get; }

    public FakeInput Input { get; } = new();

    public NativeHost Host { get; }

    public RecordingReceiver Receiver { get; }

    public IReadOnlyList<string> Warnings
    {
        get
        {
            lock (_gate)
            {
                return [.. _warnings];
            }
        }
    }

    /// <summary>Runs frames; the fake input set before the first one is seen by it, then forgotten.</summary>
    public void Frames(int count = 1)
    {
        for (var i = 0; i < count; i++)
        {
            Clock.Advance(1.0 / 60);
            Loop.RunFrame();
            Input.EndFrame();
        }
    }

    public void Dispose()
    {
        Loop.Dispose();
        EngineLog.MessageReceivedThreaded -= OnLog;
        PlatformState.Reset();
    }

    private void OnLog(string text, string stack, LogKind kind)
    {
        if (kind == LogKind.Warning)
        {
            lock (_gate)
            {
                _warnings.Add(text);
            }
        }
    }
}
