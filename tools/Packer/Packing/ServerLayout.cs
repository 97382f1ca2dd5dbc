using Shell.Resources;

namespace Packer.Packing;

/// <summary>
/// Where the packer's server output puts things: every resource file lies flat in one folder under the name
/// the client asks for (key, then the suffix or ".ab"), beside the catalogue in the LZMA container, and the
/// same files again back to back in archives for the range downloads.
/// The folder is the address the gateway configuration gives with "Android/" after it.
/// </summary>
public static class ServerLayout
{
    /// <summary>The resource folder inside the server output, with its trailing "/".</summary>
    public const string ResourceFolder = "Android/";

    /// <summary>The folder of the content's web pages inside the server output, with its trailing "/".</summary>
    public const string PagesFolder = "web/";

    /// <summary>Bytes after which a server archive is closed and the next one begun.</summary>
    public const int ArchiveSize = 8 << 20;

    /// <summary>The name of a server archive of resources, beside the single files.</summary>
    public static string ArchiveName(int number) => "resources" + number + ".pak";

    /// <summary>The resource file's name on the server: the key and the suffix, ".ab" when it has none.</summary>
    public static string ResourceFileName(string key, string? suffix) =>
        key + (string.IsNullOrEmpty(suffix) ? ResourceNaming.BundleSuffix : suffix);

    /// <summary>The resource file's path inside the server output.</summary>
    public static string ResourcePath(string key, string? suffix) => ResourceFolder + ResourceFileName(key, suffix);
}
