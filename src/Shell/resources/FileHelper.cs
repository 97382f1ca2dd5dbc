using System.Security.Cryptography;
using System.Text;
using Shell.Resources;

/// <summary>Small file operations shared by the resource, update and upload code, and exposed to the scripts.</summary>
public static class FileHelper
{
    /// <summary>CRC-32 of the whole file; 0 when there is no file at <paramref name="path"/>, or when it lies outside the data folder and the install package (logged).</summary>
    public static uint GetFileCrc(string path)
    {
        if (!OutsidePath.TryReadable(path, nameof(GetFileCrc), out path!) || !File.Exists(path))
        {
            return 0;
        }

        return System.IO.Hashing.Crc32.HashToUInt32(File.ReadAllBytes(path));
    }

    /// <summary>CRC-32 of the array; 0 (logged) when there is none.</summary>
    public static uint GetCrc(byte[] buffer)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(buffer);
            return System.IO.Hashing.Crc32.HashToUInt32(buffer);
        }
        catch (Exception e)
        {
            Debugger.LogException(e);
            return 0;
        }
    }

    /// <summary>MD5 of the whole file as 32 lowercase hexadecimal digits; empty when there is no file, or when it lies outside the data folder and the install package (logged).</summary>
    public static string GetFileMd5(string path)
    {
        if (!OutsidePath.TryReadable(path, nameof(GetFileMd5), out path!) || !File.Exists(path))
        {
            return "";
        }

        return ToHex(MD5.HashData(File.ReadAllBytes(path)));
    }

    /// <summary>MD5 of the array as 32 lowercase hexadecimal digits; empty (logged) on an error.</summary>
    public static string GetMd5(byte[] buffer)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(buffer);
            return ToHex(MD5.HashData(buffer));
        }
        catch (Exception e)
        {
            Debugger.LogException(e);
            return "";
        }
    }

    /// <summary>MD5 of the string's UTF-8 bytes; empty for a missing or empty string.</summary>
    public static string GetStringMd5(string? str)
    {
        if (string.IsNullOrEmpty(str))
        {
            return "";
        }

        return ToHex(MD5.HashData(Encoding.UTF8.GetBytes(str)));
    }

    /// <summary>
    /// Copies the source unless the target already holds the same bytes (same MD5). Both paths stay in the
    /// data folder (the source may be the install package); otherwise nothing is copied (logged).
    /// </summary>
    public static void CopyFile(string srcFile, string targetFile)
    {
        if (!OutsidePath.TryReadable(srcFile, nameof(CopyFile), out var source) || !OutsidePath.TryWritable(targetFile, nameof(CopyFile), out var target))
        {
            return;
        }

        CopyCheckedFile(source, target);
    }

    private static void CopyCheckedFile(string srcFile, string targetFile)
    {
        if (File.Exists(targetFile) && GetFileMd5(srcFile) == GetFileMd5(targetFile))
        {
            return;
        }

        File.Copy(srcFile, targetFile, overwrite: true);
    }

    /// <summary>Size of the file in KiB, rounded up (an empty file counts 1); 0 (logged) on an error or outside the data folder and the install package.</summary>
    public static int GetFileSize(string path)
    {
        if (!OutsidePath.TryReadable(path, nameof(GetFileSize), out path!))
        {
            return 0;
        }

        try
        {
            var length = new FileInfo(path).Length;
            return (int)((length - 1) / 1024 + 1);
        }
        catch (Exception e)
        {
            Debugger.LogException(e);
            return 0;
        }
    }

    /// <summary>Size in KiB, rounded up, of a length in bytes, as the catalogue counts it.</summary>
    public static int SizeInKiB(long length) => (int)((length - 1) / 1024 + 1);

    /// <summary>
    /// Copies a folder tree. A target folder is created only when a file is copied into it; without
    /// <paramref name="overwrite"/> an existing target file stops the copy with an error. Both folders stay in
    /// the data folder; otherwise nothing is copied (logged).
    /// </summary>
    public static void CopyFolder(string sourceFolderName, string destFolderName, bool overwrite = false)
    {
        if (!OutsidePath.TryReadable(sourceFolderName, nameof(CopyFolder), out var source) || !OutsidePath.TryWritable(destFolderName, nameof(CopyFolder), out var target))
        {
            return;
        }

        CopyCheckedFolder(source, target, overwrite);
    }

    private static void CopyCheckedFolder(string sourceFolderName, string destFolderName, bool overwrite)
    {
        foreach (var entry in Directory.EnumerateFileSystemEntries(sourceFolderName))
        {
            var name = Path.GetFileName(entry);
            var target = Path.Combine(destFolderName, name);
            if (File.Exists(entry))
            {
                Directory.CreateDirectory(destFolderName);
                File.Copy(entry, target, overwrite);
            }
            else
            {
                CopyCheckedFolder(entry, target, overwrite);
            }
        }
    }

    /// <summary>Standard Base64 with "=" padding and no line breaks.</summary>
    public static string EncodeBase64(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return Convert.ToBase64String(bytes);
    }

    /// <summary>
    /// Base64 of the image shrunk for upload to at most 1024 pixels a side; empty when there is no file. The
    /// shrunk copy is written beside the image, so the image must lie in the data folder (else empty, logged).
    /// </summary>
    public static string GetFileBase64(string path)
    {
        if (!OutsidePath.TryWritable(path, nameof(GetFileBase64), out path!) || !File.Exists(path))
        {
            return "";
        }

        // A bare file name lies in the current folder; an empty folder would put the copy at the root.
        var folder = Path.GetDirectoryName(path);
        var copy = (string.IsNullOrEmpty(folder) ? "." : folder) + "/_" + Path.GetFileNameWithoutExtension(path) + ".jpg";
        var bytes = ImageHelper.AdjustImageMaxSize(path, ref copy, 1024, false) ?? throw new InvalidDataException("cannot read the image " + path);
        return EncodeBase64(bytes);
    }

    private static string ToHex(byte[] digest) => Convert.ToHexStringLower(digest);
}
