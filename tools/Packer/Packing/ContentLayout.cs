using Base;

namespace Packer.Packing;

/// <summary>
/// The content folder convention. Every part is optional except package.json.
/// <code>
/// package.json     {"identifier": "com.example.game", "versionCode": 1, "versionName": "1.0", "resourceRoot": "GameResources/",
///                   "serverOnly": ["Optional/Extra.bundle"]}: optional resources left out of the install package
/// settings.json    build settings: MiniBuild, SelectIp, Debug (true/false), UploadLogUrl, DownloadName, WebViewHosts, MicrophoneFeed (texts)
/// lua/**           the script package; entries named by their path from the content folder:
///                  lua/Main.lua is module 'Lua.Main' (entry "lua/main.lua" once lowercased)
/// data/**          the data package, named the same way: data/Items.bytes is data file "Items",
///                  data/Language_en/Items.bytes its "en" variant
/// raw/**           raw resources, catalogued by their path under raw/ and shipped under the resource root
/// bundles/**       asset bundles (built by the bundle stage)
/// assets/**        copied as they are under "assets/" in the install package
/// web/**           pages for the web view, copied as they are under "web/" in the server output
/// </code>
/// </summary>
public static class ContentLayout
{
    public const string PackageFile = "package.json";
    public const string ServerOnlyProperty = "serverOnly";
    public const string SettingsFile = "settings.json";
    public const string ScriptFolder = "lua";
    public const string DataFolder = "data";
    public const string RawFolder = "raw";
    public const string BundleFolder = "bundles";
    public const string AssetsFolder = "assets";
    public const string WebFolder = "web";

    /// <summary>Resource paths of the two packages, as the client asks for them.</summary>
    public const string ScriptPackagePath = LuaManager.ScriptPackagePath;
    public const string DataPackagePath = LuaManager.DataPackagePath;

    /// <summary>The build settings file, at the install package's streaming folder.</summary>
    public const string BuildSettingsFile = ClientBuildSettings.FileName;
    public const string RootFile = ResourceManager.RootFileName;
    public const string InfoFile = ResourceManager.DecodeKeyFileName;
    public const string DefaultResourceRoot = "GameResources/";

    /// <summary>Folder of the shipped files inside the install package.</summary>
    public const string StreamingPrefix = "assets/";

    /// <summary>
    /// Files under <paramref name="folder"/> (relative to <paramref name="contentFolder"/>), as paths relative to
    /// <paramref name="relativeTo"/> with "/" separators, in ordinal order. Hidden files (".name") are left out.
    /// </summary>
    public static IReadOnlyList<(string Name, string FullPath)> ListFiles(string contentFolder, string folder, string relativeTo)
    {
        var root = Path.Combine(contentFolder, folder);
        if (!Directory.Exists(root))
        {
            return [];
        }

        var baseFolder = Path.GetFullPath(Path.Combine(contentFolder, relativeTo));
        var files = new List<(string, string)>();
        foreach (var file in Directory.EnumerateFiles(root, "*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.Hidden | FileAttributes.System }))
        {
            var relative = Path.GetRelativePath(baseFolder, file).Replace('\\', '/');
            if (relative.Split('/').Any(part => part.StartsWith('.')))
            {
                continue;
            }

            files.Add((relative, file));
        }

        files.Sort((a, b) => string.CompareOrdinal(a.Item1, b.Item1));
        return files;
    }
}
