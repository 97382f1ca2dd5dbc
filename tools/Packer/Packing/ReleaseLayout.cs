using System.Globalization;

namespace Packer.Packing;

/// <summary>Where the server side of a release puts its files inside the server folder.</summary>
public static class ReleaseLayout
{
    public const string GatewayFile = "gateway.txt";
    public const string VersionFile = "newversion.txt";
    public const string PatchFolder = "patch/";
    public const string PatchConfigFile = "patchs.txt";
    public const string NewClientPage = "newclient.html";

    /// <summary>The full install package as the client asks for it: "_" + the build's download name + ".apk".</summary>
    public static string FullPackageName(string downloadName) => "_" + downloadName + ".apk";

    public static string PatchName(float oldVersion, float newVersion) =>
        oldVersion.ToString("0.0##", CultureInfo.InvariantCulture) + "_to_" + newVersion.ToString("0.0##", CultureInfo.InvariantCulture) + ".patch";
}
