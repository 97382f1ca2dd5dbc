using System.Globalization;
using Shell.Resources;

/// <summary>The device facts behind the expansion file: storage folder, package name, version code, SDK level.</summary>
public static class GoogleObbPath
{
    public const string EXP_PATH = "/Android/obb/";

    /// <summary>The shared storage folder (a desktop folder from the settings).</summary>
    public static string GetExtSDPath() => InstallPackage.StorageFolder;

    public static string GetApkPackName() => InstallPackage.Manifest.Identifier;

    /// <summary>The installed version code, from the install package's manifest.</summary>
    public static int GetApkVerCode() => InstallPackage.Manifest.VersionCode;

    /// <summary>storage + "/Android/obb/" + package + "/main." + version code + "." + package + ".obb", computed on each call.</summary>
    public static string GetMainObbPath()
    {
        var package = GetApkPackName();
        return GetExtSDPath() + EXP_PATH + package + "/main." + GetApkVerCode().ToString(CultureInfo.InvariantCulture) + "." + package + ".obb";
    }

    public static int GetAndroidVersion() => InstallPackage.SdkLevel;
}
