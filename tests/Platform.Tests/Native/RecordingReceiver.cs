using Engine;
using Platform.Native;

namespace Platform.Tests.Native;

/// <summary>Stands in for the client's receiver component: keeps every reply and the thread it came on.</summary>
public sealed class RecordingReceiver : Behaviour, INativeMessageReceiver
{
    public List<(string Method, string Text, int Thread)> Received { get; } = [];

    public IEnumerable<string> Texts => Received.Select(r => r.Text);

    public void ReceiveNativeMessage(string method, string text) =>
        Received.Add((method, text, Environment.CurrentManagedThreadId));
}
