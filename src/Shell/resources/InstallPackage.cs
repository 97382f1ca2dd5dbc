using System.Diagnostics.CodeAnalysis;
using Engine;

namespace Shell.Resources;

/// <summary>
/// Where the install package and the shared storage folder lie on the desktop, and the package's manifest.
/// The client sets the paths at start-up, before the first shipped file is read.
/// </summary>
public static class InstallPackage
{
    /// <summary>File name of the install package beside the program unless the client is given another path.</summary>
    public const string DefaultFileName = "game.apk";

    /// <summary>The SDK level reported on the desktop.</summary>
    public const int SdkLevel = 30;

    private static readonly object Gate = new();
    private static readonly string s_defaultPath = System.IO.Path.Combine(AppContext.BaseDirectory, DefaultFileName);
    private static string s_path = s_defaultPath;
    /// <summary>Name of the default shared storage folder inside the writable data folder.</summary>
    public const string DefaultStorageFolderName = "storage";

    private static string? s_storageFolder;
    private static InstallPackageManifest? s_manifest;

    /// <summary>Path of the install package (a zip archive); setting it forgets the manifest read so far.</summary>
    public static string Path
    {
        get => s_path;
        set
        {
            ArgumentException.ThrowIfNullOrEmpty(value);
            lock (Gate)
            {
                s_path = value;
                s_manifest = null;
            }
        }
    }

    /// <summary>
    /// The shared storage folder under which the expansion file is looked for, without a trailing "/": the
    /// client's setting, by default "storage" inside the writable data folder. Null or empty restores the default.
    /// </summary>
    [AllowNull]
    public static string StorageFolder
    {
        get => s_storageFolder ?? System.IO.Path.Combine(Application.PersistentDataPath, DefaultStorageFolderName);
        set => s_storageFolder = string.IsNullOrEmpty(value) ? null : value.Length > 1 ? value.TrimEnd('/') : value;
    }

    /// <summary>The manifest at the archive root, read once; <see cref="InstallPackageManifest.None"/> (logged) when missing or invalid.</summary>
    public static InstallPackageManifest Manifest
    {
        get
        {
            lock (Gate)
            {
                return s_manifest ??= ReadManifest(s_path);
            }
        }
    }

    /// <summary>A manifest read from the package at <paramref name="path"/> by other code: kept when that is this package, so it is read once.</summary>
    internal static void KeepManifest(string path, InstallPackageManifest manifest)
    {
        lock (Gate)
        {
            if (s_path == path)
            {
                s_manifest ??= manifest;
            }
        }
    }

    /// <summary>Back to the paths of a new process; part of the reset of process state.</summary>
    internal static void ResetForTests()
    {
        lock (Gate)
        {
            s_path = s_defaultPath;
            s_storageFolder = null;
            s_manifest = null;
        }
    }

    /// <summary>Reads the manifest of the install package at <paramref name="path"/>.</summary>
    public static InstallPackageManifest ReadManifest(string path)
    {
        try
        {
            if (!File.Exists(path))
            {
                Debugger.LogWarning("install package not found: " + path);
                return InstallPackageManifest.None;
            }

            using var zip = Engine.Zip.ZipArchiveReader.Open(path);
            var entry = zip.Entries.FirstOrDefault(e => e.IsFile && e.Name == InstallPackageManifest.FileName);
            if (entry is null)
            {
                Debugger.LogError("install package has no " + InstallPackageManifest.FileName + ": " + path);
                return InstallPackageManifest.None;
            }

            return InstallPackageManifest.Parse(zip.ReadAllBytes(entry.Index));
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or NotSupportedException)
        {
            Debugger.LogError("install package manifest unreadable: " + e.Message);
            return InstallPackageManifest.None;
        }
    }
}
