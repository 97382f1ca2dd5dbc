using Shell.Resources;

/// <summary>The main expansion file's entries, names used as they stand; an empty index when there is none.</summary>
public static class ObbAssetLoad
{
    private static readonly ShippedArchive Archive = new(GoogleObbPath.GetMainObbPath, "");

    /// <summary>The index over the expansion file; null until first use.</summary>
    public static AssetZip? ApkFile => Archive.Index;

    internal static ShippedArchive Shipped => Archive;

    public static void Init() => Archive.Open();

    public static Stream? GetFile(string file) => Archive.GetFile(file);

    /// <summary>Where a stored entry's bytes lie in the expansion file; false, "" and 0 otherwise.</summary>
    public static bool GetFile(string file, out string dstfile, out int offset) => Archive.GetFile(file, out dstfile, out offset);

    public static bool ExistsFile(string file) => Archive.ExistsFile(file);

    public static void EachAllFile(Action<string> fun) => Archive.EachAllFile(fun);

    public static void Release() => Archive.Release();
}
