using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests.Support;

/// <summary>
/// A loop on a manual clock and a null renderer, recording what the engine logs. It starts and ends with the
/// reset of the engine's process state.
/// </summary>
public sealed class TestLoop : IDisposable
{
    private readonly Lock _gate = new();
    private readonly List<(string Text, string Stack, LogKind Kind)> _messages = [];

    public TestLoop(int width = 320, int height = 200)
    {
        ProcessState.Reset();
        EngineLog.MessageReceivedThreaded += OnMessage;
        Renderer = new NullRenderer(width, height);
        Clock = new ManualClock();
        Loop = new EngineLoop(Renderer, Clock);
    }

    public EngineLoop Loop { get; }

    public NullRenderer Renderer { get; }

    public ManualClock Clock { get; }

    public IReadOnlyList<(string Text, string Stack, LogKind Kind)> Messages
    {
        get
        {
            lock (_gate)
            {
                return [.. _messages];
            }
        }
    }

    public IEnumerable<string> Exceptions => Messages.Where(m => m.Kind == LogKind.Exception).Select(m => m.Text);

    /// <summary>Advances the clock by <paramref name="dt"/> and runs a frame, <paramref name="count"/> times.</summary>
    public void Frames(int count = 1, double dt = 0.1)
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
        EngineLog.MessageReceivedThreaded -= OnMessage;
        ProcessState.Reset();
    }

    private void OnMessage(string text, string stack, LogKind kind)
    {
        lock (_gate)
        {
            _messages.Add((text, stack, kind));
        }
    }
}
