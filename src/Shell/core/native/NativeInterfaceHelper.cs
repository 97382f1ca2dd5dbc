using System.Globalization;
using Engine;
using Platform.Native;

/// <summary>
/// The component of the persistent object "NativeInterfaceHelper" that takes the native side's messages, on
/// the main thread, and routes them: free text to the scripts, numbered answers to the waiting callbacks,
/// picked photos to the photo helper and headset reports to the microphone.
/// </summary>
public sealed class NativeInterfaceHelper : Behaviour, INativeMessageReceiver
{
    /// <summary>Takes the text of "NativeCallback"; pointed at the scripts' function of that name.</summary>
    public static Action<string>? NativeCallbackHook { get; set; }

    /// <summary>Takes the path of a "PickPhoto" answer; pointed at the photo helper's finish handler.</summary>
    public static Action<string>? PickPhotoHook { get; set; } = NativePhotoHelper.OnPickPhotoFinish;

    /// <summary>Where headset reports go (true: plugged in); tests watch the routing here.</summary>
    internal static Action<bool> HeadsetHook { get; set; } = RouteHeadset;

    /// <summary>Back to the hooks of a new process; part of the reset of process state.</summary>
    internal static void ResetForTests()
    {
        NativeCallbackHook = null;
        PickPhotoHook = NativePhotoHelper.OnPickPhotoFinish;
        HeadsetHook = RouteHeadset;
    }

    public static void ExecuteNative(string str)
    {
        Debugger.Log("ExecuteNative : \n" + str, true);
        NativeHost.Current.ExecuteNativeFunction(str);
    }

    public void NativeCallback(string str)
    {
        Debugger.Log("NativeCallback : \n" + str, true);
        NativeCallbackHook?.Invoke(str);
    }

    public void NativeCallback2(string str)
    {
        Debugger.Log("NativeCallback2 : \n" + str, true);
        var parts = (str ?? string.Empty).Split(NativeReplies.Separator);
        if (parts.Length < 2)
        {
            return;
        }

        switch (parts[0])
        {
            case NativeReplies.PickPhotoKind:
                // A path may itself hold the separator: the value is everything after the kind.
                PickPhotoHook?.Invoke(str![(parts[0].Length + 1)..]);
                break;
            case NativeReplies.PermissionKind when parts.Length >= 3:
                NativeFunctions.OnGetPermisshionCallback(ParseId(parts[2]), parts[1] == NativeReplies.Yes);
                break;
            case NativeReplies.DialogKind when parts.Length >= 3:
                NativeFunctions.OnNativeDialogCallback(ParseId(parts[2]), parts[1] == NativeReplies.Yes);
                break;
            case NativeReplies.HeadsetKind:
                HeadsetHook(parts[1] == NativeReplies.Yes);
                break;
        }
    }

    public void NativeLog(string str) => Debugger.Log("NATIVE : " + str, true);

    public void NativeLogError(string str) => Debugger.LogError("NATIVE : " + str);

    void INativeMessageReceiver.ReceiveNativeMessage(string method, string text)
    {
        switch (method)
        {
            case NativeReplies.Callback:
                NativeCallback(text);
                break;
            case NativeReplies.Callback2:
                NativeCallback2(text);
                break;
            case NativeReplies.Log:
                NativeLog(text);
                break;
            case NativeReplies.LogError:
                NativeLogError(text);
                break;
            default:
                Debugger.LogWarning("NativeInterfaceHelper has no handler for the native message " + method);
                break;
        }
    }

    private static void RouteHeadset(bool plugged)
    {
        if (plugged)
        {
            MicRecorder.Instance.HeadSetIn();
        }
        else
        {
            MicRecorder.Instance.HeadSetOut();
        }
    }

    // An id that does not parse is 0, which no request ever gets.
    private static int ParseId(string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) ? id : 0;
}
