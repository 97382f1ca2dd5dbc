using Engine;
using Engine.Core;

namespace Platform.Native;

/// <summary>
/// Sends replies to the receiver object the way the phone does: never inside the call that caused them, but
/// later on the main thread (through the engine's main-thread queue), to every <see cref="INativeMessageReceiver"/>
/// on the active object of that name.
/// </summary>
public sealed class NativeMessenger
{
    public const string DefaultReceiverName = "NativeInterfaceHelper";

    public NativeMessenger(string receiverName = DefaultReceiverName)
    {
        ArgumentException.ThrowIfNullOrEmpty(receiverName);
        ReceiverName = receiverName;
    }

    public string ReceiverName { get; }

    /// <summary>Queues one reply; safe from any thread.</summary>
    public void Send(string method, string? text)
    {
        ArgumentException.ThrowIfNullOrEmpty(method);
        var body = text ?? string.Empty;
        MainThreadQueue.Post(() => Deliver(method, body));
    }

    private void Deliver(string method, string text)
    {
        var receivers = SceneObject.Find(ReceiverName)?.GetComponents<INativeMessageReceiver>() ?? [];
        if (receivers.Length == 0)
        {
            EngineLog.Warning($"native reply {method} dropped: no receiver object \"{ReceiverName}\"");
            return;
        }

        foreach (var receiver in receivers)
        {
            try
            {
                receiver.ReceiveNativeMessage(method, text);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
        }
    }
}
