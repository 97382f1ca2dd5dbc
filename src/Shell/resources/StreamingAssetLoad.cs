using Shell.Resources;

/// <summary>The install package's shipped files, under the entry prefix "assets/", read in place.</summary>
public static class StreamingAssetLoad
{
    private const string Prefix = "assets/";
    private static readonly object Gate = new();
    private static volatile AssetZip? s_apkFile;

    /// <summary>The index over the install package; null until first use.</summary>
    public static AssetZip? ApkFile => s_apkFile;

    /// <summary>Opens the index once per process (or after <see cref="Release"/>), even if it came out empty.</summary>
    public static void Init()
    {
        if (s_apkFile is not null)
        {
            return;
        }

        lock (Gate)
        {
            if (s_apkFile is null)
            {
                var zip = new AssetZip();
                zip.Init(InstallPackage.Path, "");
                s_apkFile = zip;
            }
        }
    }

    public static Stream? GetFile(string file)
    {
        Init();
        return s_apkFile!.FindFileStream(Prefix + file);
    }

    /// <summary>
    /// Where a stored entry's bytes lie in the install package file, for reading them straight from it.
    /// False, "" and 0 for a missing or compressed entry (or one beyond a 32-bit offset).
    /// </summary>
    public static bool GetFile(string file, out string dstfile, out int offset)
    {
        Init();
        var zip = s_apkFile!;
        if (zip.TryGetStoredDataOffset(Prefix + file, out var at) && at <= int.MaxValue && zip.ArchivePath is { } path)
        {
            dstfile = path;
            offset = (int)at;
            return true;
        }

        dstfile = "";
        offset = 0;
        return false;
    }

    public static bool ExistsFile(string file)
    {
        Init();
        return s_apkFile!.ExistsFile(Prefix + file);
    }

    /// <summary>Every indexed name under "assets/", with that prefix removed.</summary>
    public static void EachAllFile(Action<string> fun)
    {
        Init();
        s_apkFile!.EachAllFile(name =>
        {
            if (name.StartsWith(Prefix, StringComparison.Ordinal))
            {
                fun(name[Prefix.Length..]);
            }
        });
    }

    /// <summary>Closes and drops the index; the next operation opens the archive afresh. No other thread may be using it.</summary>
    public static void Release()
    {
        lock (Gate)
        {
            s_apkFile?.Release();
            s_apkFile = null;
        }
    }
}
