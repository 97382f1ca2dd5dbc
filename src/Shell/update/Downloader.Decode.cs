using Shell.Resources;

namespace Base;

public sealed partial class Downloader
{
    /// <summary>
    /// On a transfer's thread: decodes fetched LZMA container bytes into the file's place. The output is written
    /// beside it and moved in only when decoding succeeded; a failed decode leaves nothing and fails the transfer.
    /// </summary>
    private void DownloadDataCallBack(object? obj)
    {
        if (obj is not object?[] { Length: 2 } parms || parms[0] is not byte[] bytes || parms[1] is not string path)
        {
            return;
        }

        var part = path + ".unpack";
        FileStream output;
        lock (threadLock)
        {
            output = new FileStream(part, FileMode.Create, FileAccess.Write, FileShare.None);
        }

        bool decoded;
        using (output)
        {
            decoded = LzmaHelper.DecompressFile(bytes, output);
        }

        if (!decoded)
        {
            Debugger.LogError(Prefix + "DecompressFile file : " + path + " fail!");
            WebDownloaderBase.TryDelete(part);
            throw new InvalidDataException("the fetched file " + path + " is not a readable LZMA container");
        }

        File.Move(part, path, overwrite: true);
    }
}
