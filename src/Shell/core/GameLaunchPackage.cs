using Engine.Zip;
using Shell.Resources;

namespace Shell.Core;

/// <summary>
/// Whether the install package can be read at all. A package that cannot be opened is not something a
/// repair can mend: the launch then shows its failure dialog without asking for a repair.
/// </summary>
public static class GameLaunchPackage
{
    private static volatile string? s_problem;

    /// <summary>Why the install package cannot be read, or null; the client sets it before the launch runs.</summary>
    public static string? Problem
    {
        get => s_problem;
        set => s_problem = value;
    }

    /// <summary>Why the package at <paramref name="path"/> cannot be read as an install package, or null when it can.</summary>
    public static string? Check(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        try
        {
            using var zip = ZipArchiveReader.Open(path);
            var manifest = zip.Entries.FirstOrDefault(e => e.IsFile && e.Name == InstallPackageManifest.FileName);
            if (manifest is null)
            {
                return "it has no " + InstallPackageManifest.FileName;
            }

            // The start-up reads the manifest next: it need not open the package again for it.
            InstallPackage.KeepManifest(path, InstallPackageManifest.Parse(zip.ReadAllBytes(manifest.Index)));
            return null;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or NotSupportedException)
        {
            return e.Message;
        }
    }
}
