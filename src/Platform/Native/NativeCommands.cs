/*
 * Holds the exact texts that name a native command; spelling and case differ between entries, as
 * GetPermission is "getPermission", so use the constant and not its identifier, and rebuild other
 * assemblies after a change, since the compiler copies const values into them.
 */
namespace Platform.Native;

/// <summary>The command names the native side answers, as the client sends them.</summary>
public static class NativeCommands
{
    public const string CopyTextToClipboard = "CopyTextToClipboard";
    public const string GetTextFromClipboard = "GetTextFromClipboard";
    public const string GetPermission = "getPermission";
    public const string ShowNativeDialog = "ShowNativeDialog";
    public const string GetUseMemory = "GetUseMemory";
    public const string GetNetworkType = "GetNetworkType";
    public const string QuitGame = "QuitGame";
    public const string ExecuteNativeFunction = "ExecuteNativeFunction";
    public const string InstallApk = "InstallApk";
    public const string PickPhoto = "PickPhoto";
    public const string TakePhoto = "TakePhoto";
    public const string CropPhoto = "CropPhoto";
    public const string ShowPhoto = "ShowPhoto";
}
