using System.Globalization;
using Platform.Native;

/// <summary>
/// The client's calls to the native side (clipboard, permissions, dialogs, used memory, quit) and the
/// matching of its asynchronous answers to their callbacks by number. Main thread only.
/// </summary>
public static class NativeFunctions
{
    public enum PermissionType
    {
        CALENDAR = 1,
        CAMERA = 2,
        CONTACTS = 3,
        LOCATION = 4,
        MICROPHONE = 5,
        PHONE = 6,
        SENSORS = 7,
        SMS = 8,
        STORAGE = 9,
    }

    /// <summary>The last callback number given out; permissions and dialogs share the numbering, from 1.</summary>
    public static int sCode;

    /// <summary>Callbacks waiting for their answer, by number.</summary>
    public static Dictionary<int, Action<bool>?> sCallbackDic = new();

    /// <summary>Set when a dialog is shown, cleared when any dialog answer arrives.</summary>
    public static bool isShowingDialog;

    private static NativeHost Native => NativeHost.Current;

    public static void CopyTextToClipboard(string str) => Native.CopyTextToClipboard(str);

    public static string GetTextFromClipboard() => Native.GetTextFromClipboard();

    public static void GetPermission(PermissionType type, Action<bool>? callback)
    {
        var number = Register(callback);
        Native.RequestPermission(number, (int)type);
    }

    public static void ShowNativeDialog(string title, string message, string ok, string cancel, Action<bool>? callback)
    {
        isShowingDialog = true;
        var number = Register(callback);
        Debugger.Log("ShowNativeDialog : " + number.ToString(CultureInfo.InvariantCulture) + "    " + message, true);
        Native.ShowNativeDialog(number, title, message, ok, cancel);
    }

    /// <summary>The one-button dialog: the cancel text is empty.</summary>
    public static void ShowNativeDialog(string title, string message, string ok, Action<bool>? callback) =>
        ShowNativeDialog(title, message, ok, string.Empty, callback);

    /// <summary>The memory the process uses, in MiB.</summary>
    public static float GetUseMemory() => Native.GetUseMemory();

    public static void QuiteGame()
    {
        Debugger.Log("QuiteGame!", true);
        Native.QuitGame();
    }

    public static void OnGetPermisshionCallback(int id, bool b)
    {
        if (sCallbackDic.Remove(id, out var callback))
        {
            Invoke(callback, b);
        }
    }

    public static void OnNativeDialogCallback(int id, bool b)
    {
        isShowingDialog = false;
        if (sCallbackDic.Remove(id, out var callback))
        {
            Debugger.Log("OnNativeDialogCallback : " + id.ToString(CultureInfo.InvariantCulture) + "    " + b, true);
            Invoke(callback, b);
        }
    }

    /// <summary>Back to the state of a new process; for tests.</summary>
    internal static void ResetForTests()
    {
        sCode = 0;
        sCallbackDic.Clear();
        isShowingDialog = false;
    }

    private static int Register(Action<bool>? callback)
    {
        var number = sCode + 1;
        sCode = number;
        sCallbackDic[number] = callback;
        return number;
    }

    // The entry is removed before the call, so a callback that throws, or a repeated answer, never runs it twice.
    private static void Invoke(Action<bool>? callback, bool b)
    {
        try
        {
            callback?.Invoke(b);
        }
        catch (Exception ex)
        {
            Debugger.LogException(ex);
        }
    }
}
