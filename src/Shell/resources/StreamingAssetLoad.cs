using Shell.Resources;

/// <summary>The install package's shipped files, under the entry prefix "assets/", read in place.</summary>
public static class StreamingAssetLoad
{
    private static readonly ShippedArchive Archive = new(() => InstallPackage.Path, "assets/");

    /// <summary>The index over the install package; null until first use.</summary>
    public static AssetZip? ApkFile => Archive.Index;

    internal static ShippedArchive Shipped => Archive;

    /// <summary>Opens the index once per process (or after <see cref="Release"/>), even if it came out empty.</summary>
    public static void Init() => Archive.Open();

    public static Stream? GetFile(string file) => Archive.GetFile(file);

    /// <summary>
    /// Where a stored entry's bytes lie in the install package file, for reading them straight from it.
    /// False, "" and 0 for a missing or compressed entry (or one beyond a 32-bit offset).
    /// </summary>
    public static bool GetFile(string file, out string dstfile, out int offset) => Archive.GetFile(file, out dstfile, out offset);

    public static bool ExistsFile(string file) => Archive.ExistsFile(file);

    /// <summary>Every indexed name under "assets/", with that prefix removed.</summary>
    public static void EachAllFile(Action<string> fun) => Archive.EachAllFile(fun);

    /// <summary>Closes and drops the index; the next operation opens the archive afresh. No other thread may be using it.</summary>
    public static void Release() => Archive.Release();
}
