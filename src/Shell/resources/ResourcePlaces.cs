using System.Text;
using Base;
using Engine;

namespace Shell.Resources;

/// <summary>
/// Where the client's files live: the writable data folder, the root of the shipped files, and the key that
/// deciphers the enciphered shipped bundles. Fixed once when the resource manager is created.
/// </summary>
internal static class ResourcePlaces
{
    /// <summary>Root of the shipped files, with a leading "/"; null until fixed.</summary>
    public static string? StreamingRootPath { get; private set; }

    /// <summary>The writable data folder, ending in "/files/"; null until fixed.</summary>
    public static string? DataPath { get; private set; }

    /// <summary>Prefix of every shipped file name: the root without its leading "/"; null until fixed.</summary>
    public static string? StreamingPath { get; private set; }

    /// <summary>Each resource's file name and local path under <see cref="DataPath"/>; made afresh whenever the folders are fixed or forgotten.</summary>
    public static BundleFileNames FileNames { get; private set; } = new("");

    /// <summary>The whole "info.dat"; null when there is none.</summary>
    public static byte[]? DecodeKey { get; private set; }

    /// <summary>Reads the shipped root, fixes the folders and logs them, then reads the decode key.</summary>
    public static void Fix()
    {
        StreamingRootPath = ReadStreamingRoot();
        DataPath = Application.PersistentDataPath.TrimEnd('/') + "/files/";
        StreamingPath = StreamingRootPath[1..];
        FileNames = new(DataPath);
        Debugger.Log("dataPath : " + DataPath, true);
        Debugger.Log("streamingPath : " + StreamingPath, true);
        Debugger.Log("obbPath : " + GoogleObbPath.GetMainObbPath(), true);
        DecodeKey = ReadDecodeKey();
    }

    public static void Reset()
    {
        StreamingRootPath = null;
        DataPath = null;
        StreamingPath = null;
        FileNames = new("");
        DecodeKey = null;
    }

    /// <summary>
    /// Where a plain "info.dat" replaces the shipped one: StreamingPath + "info.dat" in the install package's
    /// folder, laid out as the shipped files are. Null when the shipped root would leave that folder.
    /// </summary>
    public static string? DecodeKeyOverridePath()
    {
        var name = StreamingPath + ResourceManager.DecodeKeyFileName;
        if (!ResourceNaming.IsSafeRelativeName(name))
        {
            return null;
        }

        var folder = Path.GetDirectoryName(Path.GetFullPath(InstallPackage.Path));
        return string.IsNullOrEmpty(folder) ? null : Path.Combine(folder, name);
    }

    /// <summary>The default root, or what the install package's "root.txt" names instead.</summary>
    private static string ReadStreamingRoot()
    {
        try
        {
            if (!StreamingAssetLoad.ExistsFile(ResourceManager.RootFileName))
            {
                return ResourceManager.DefaultStreamingRoot;
            }

            using var stream = StreamingAssetLoad.GetFile(ResourceManager.RootFileName);
            if (stream is null)
            {
                return ResourceManager.DefaultStreamingRoot;
            }

            using var reader = new StreamReader(stream, Encoding.ASCII);
            var root = reader.ReadToEnd().Trim().Replace('\\', '/');
            if (!root.StartsWith('/'))
            {
                root = "/" + root;
            }

            if (root.Split('/').Contains(".."))
            {
                Debugger.LogError("Refused shipped root '" + root + "': it leaves the shipped folder");
                return ResourceManager.DefaultStreamingRoot;
            }

            return root;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or NotSupportedException)
        {
            Debugger.LogException(e);
            return ResourceManager.DefaultStreamingRoot;
        }
    }

    /// <summary>The whole shipped "info.dat", replaced by the plain file at <see cref="DecodeKeyOverridePath"/> when there is one.</summary>
    private static byte[]? ReadDecodeKey()
    {
        byte[]? key = null;
        try
        {
            if (ResourceManager.HasStreamingFile(ResourceManager.DecodeKeyFileName, null))
            {
                using var stream = ResourceManager.GetStreamingFile(ResourceManager.DecodeKeyFileName);
                if (stream is not null)
                {
                    using var buffer = new MemoryStream();
                    stream.CopyTo(buffer);
                    key = buffer.ToArray();
                }
            }

            if (DecodeKeyOverridePath() is { } overridePath && File.Exists(overridePath))
            {
                key = File.ReadAllBytes(overridePath);
                Debugger.Log("decode key replaced by " + overridePath, true);
            }
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or NotSupportedException)
        {
            Debugger.LogException(e);
        }

        return key;
    }
}
