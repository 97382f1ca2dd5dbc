namespace Platform.Native;

/// <summary>A component that takes the native side's replies: a method name and its text.</summary>
public interface INativeMessageReceiver
{
    /// <summary>Called on the main thread with one reply, for example ("NativeCallback2", "NativeDialog|0|3").</summary>
    void ReceiveNativeMessage(string method, string text);
}
