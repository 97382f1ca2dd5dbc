/*
 * Listens to the engine log from construction until Dispose and keeps each message's text and
 * kind, dropping the stack. A test holds it in a using block so that the static event lets go of
 * it.
 */
using Engine.Core;

namespace Engine.Tests.Support;

/// <summary>Records engine log messages while it lives.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly Lock _gate = new();
    private readonly List<(string Text, LogKind Kind)> _messages = [];

    public LogCapture()
    {
        EngineLog.MessageReceivedThreaded += OnMessage;
    }

    public IReadOnlyList<(string Text, LogKind Kind)> Messages
    {
        get
        {
            lock (_gate)
            {
                // Returns a copy made under the lock, so a caller can enumerate it while another
                // thread still logs.
                return [.. _messages];
            }
        }
    }

    public void Dispose() => EngineLog.MessageReceivedThreaded -= OnMessage;

    private void OnMessage(string text, string stack, LogKind kind)
    {
        lock (_gate)
        {
            _messages.Add((text, kind));
        }
    }
}
