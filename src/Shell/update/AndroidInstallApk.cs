using Platform.Patching;
using Shell.Core;
using Shell.Resources;

/// <summary>
/// The two platform calls of the new-client road: the binary patch that builds the new install package
/// from the installed one, and the install, which replaces the installed package and restarts the client.
/// </summary>
public static class AndroidInstallApk
{
    /// <summary>0 when <paramref name="newPath"/> was written; any other value is a failure code.</summary>
    public static int patch(string oldPath, string newPath, string patchPath)
    {
        try
        {
            return (int)BinaryPatch.Apply(oldPath, newPath, patchPath);
        }
        catch (Exception e)
        {
            // The routine reports its own failures; anything else is still a failure, never a success.
            Debugger.LogException(e);
            return -1;
        }
    }

    /// <summary><see cref="patch"/> with the installed package as the old file.</summary>
    public static int GreateNewApk(string newPath, string patchPath) => patch(InstallPackage.Path, newPath, patchPath);

    /// <summary>
    /// Puts <paramref name="apkFile"/> in place of the installed package (copied beside it, checked, renamed
    /// over it) and restarts the client with the same arguments. With <paramref name="expectedMd5"/> the copy
    /// must have that MD5; it must always be a readable install package. A refused file changes nothing.
    /// </summary>
    public static void InstallApk(string apkFile, string? expectedMd5 = null)
    {
        var problem = Platform.Native.PackageReplacement.Replace(apkFile, InstallPackage.Path, copy =>
        {
            // The staged copy lies beside the installed package, outside the data folder the file helpers keep to.
            if (expectedMd5 is not null && !string.Equals(Base.SelfUpdateManager.FileMd5(copy), expectedMd5, StringComparison.OrdinalIgnoreCase))
            {
                return "its MD5 is not " + expectedMd5;
            }

            return GameLaunchPackage.Check(copy);
        });
        if (problem is not null)
        {
            Debugger.LogError("InstallApk: " + apkFile + " not installed: " + problem);
            return;
        }

        Debugger.Log("InstallApk: installed " + apkFile + "; restarting", true);
        Platform.Native.NativeHost.Current.RestartClient();
    }
}
