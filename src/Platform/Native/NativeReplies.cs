namespace Platform.Native;

/// <summary>The reply methods of the receiver and the kinds of keyed replies.</summary>
public static class NativeReplies
{
    /// <summary>Method of free-form replies, handed to the scripts.</summary>
    public const string Callback = "NativeCallback";

    /// <summary>Method of keyed replies: kind, value and id joined by <see cref="Separator"/>.</summary>
    public const string Callback2 = "NativeCallback2";

    public const string Log = "NativeLog";
    public const string LogError = "NativeLogError";

    public const char Separator = '|';

    public const string PermissionKind = "GetPermission";
    public const string DialogKind = "NativeDialog";
    public const string HeadsetKind = "Headset";
    public const string PickPhotoKind = "PickPhoto";

    /// <summary>The value of a granted permission and of the OK button.</summary>
    public const string Yes = "0";

    /// <summary>The value of a refused permission and of the cancel button.</summary>
    public const string No = "1";
}
