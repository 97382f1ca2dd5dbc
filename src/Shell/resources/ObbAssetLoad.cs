/// <summary>The main expansion file's entries, names used as they stand; an empty index when there is none.</summary>
public static class ObbAssetLoad
{
    private static readonly object Gate = new();
    private static volatile AssetZip? s_apkFile;

    /// <summary>The index over the expansion file; null until first use.</summary>
    public static AssetZip? ApkFile => s_apkFile;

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
                zip.Init(GoogleObbPath.GetMainObbPath(), "");
                s_apkFile = zip;
            }
        }
    }

    public static Stream? GetFile(string file)
    {
        Init();
        return s_apkFile!.FindFileStream(file);
    }

    /// <summary>Where a stored entry's bytes lie in the expansion file; false, "" and 0 otherwise.</summary>
    public static bool GetFile(string file, out string dstfile, out int offset)
    {
        Init();
        var zip = s_apkFile!;
        if (zip.TryGetStoredDataOffset(file, out var at) && at <= int.MaxValue && zip.ArchivePath is { } path)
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
        return s_apkFile!.ExistsFile(file);
    }

    public static void EachAllFile(Action<string> fun)
    {
        Init();
        s_apkFile!.EachAllFile(fun);
    }

    public static void Release()
    {
        lock (Gate)
        {
            s_apkFile?.Release();
            s_apkFile = null;
        }
    }
}
