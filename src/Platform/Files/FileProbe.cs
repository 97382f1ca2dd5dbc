using Engine.Core;

namespace Platform.Files;

/// <summary>
/// Whether a file exists, as <see cref="File.Exists(string?)"/> answers, for files that are mostly missing (local
/// copies that may override shipped ones): "no" comes from a folder listing that the kernel's change notices keep
/// current (see <see cref="FolderListings"/>), with no walk of the path; anything else is asked of the disk.
/// </summary>
public static class FileProbe
{
    [ProcessWide("listings kept current by the kernel: true to the disk in every state of the process")]
    private static readonly FolderListings s_listings = new();

    public static bool Exists(string? path) => !string.IsNullOrEmpty(path) && s_listings.MayExist(path) && File.Exists(path);
}
