using Base;
using Engine.Zip;

namespace Shell.Resources;

/// <summary>
/// The shipped files, under the streaming path: from the expansion file when it holds the name (asked first), else
/// from the install package's "assets/" folder, both through their open indexes.
/// </summary>
internal static class ShippedFiles
{
    public static bool Exists(string name)
    {
        var entry = ResourceManager.StreamingPath + name;
        return ObbAssetLoad.ExistsFile(entry) || StreamingAssetLoad.ExistsFile(entry);
    }

    /// <summary>A read stream over the shipped file; null (logged) when neither archive has it or it cannot be read.</summary>
    public static Stream? Open(string name)
    {
        var entry = ResourceManager.StreamingPath + name;
        try
        {
            return ObbAssetLoad.ExistsFile(entry) ? ObbAssetLoad.GetFile(entry) : StreamingAssetLoad.GetFile(entry);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or NotSupportedException)
        {
            Debugger.LogException(e);
            return null;
        }
    }

    /// <summary>The shipped name of a resource: the path map's name when it has one (null, logged, when that name is unsafe), else <paramref name="fileName"/>.</summary>
    public static string? MappedName(ResourcePaths? map, string key, string fileName)
    {
        if (map is null || !map.Savepaths.TryGetValue(key, out var mapped))
        {
            return fileName;
        }

        if (!ResourceNaming.IsSafeRelativeName(mapped))
        {
            Debugger.LogError("Refused shipped file name for " + key + ": '" + mapped + "'");
            return null;
        }

        return mapped;
    }

    /// <summary>
    /// Opens a shipped bundle with <paramref name="fromMemory"/> or <paramref name="fromEntry"/>; null when neither
    /// shipped archive holds it. Enciphered bundles are read whole and deciphered in place; a stored entry of an
    /// archive open on its file is read in place, through the archive's own open file and index.
    /// </summary>
    /// <exception cref="IOException">The shipped file cannot be read.</exception>
    public static T? OpenBundle<T>(string assetFile, Func<byte[], T?> fromMemory, Func<ZipArchiveReader, int, T?> fromEntry)
        where T : class
    {
        if (Find(assetFile) is not { } shipped)
        {
            return null;
        }

        if (ResourcePlaces.DecodeKey is { Length: > 0 } key)
        {
            return fromMemory(ReadDeciphered(assetFile, shipped, key));
        }

        return IsStoredInPlace(shipped) ? fromEntry(shipped.Archive, shipped.Index) : fromMemory(ReadWhole(assetFile));
    }

    /// <summary>The shipped file's entry in the expansion file (asked first) or the install package, from their indexes.</summary>
    private static (ZipArchiveReader Archive, int Index)? Find(string assetFile)
    {
        var folder = ResourceManager.StreamingPath;
        if (ObbAssetLoad.Shipped.TryFind(folder, assetFile, out var archive, out var index))
        {
            return (archive, index);
        }

        return StreamingAssetLoad.Shipped.TryFind(folder, assetFile, out archive, out index) ? (archive, index) : null;
    }

    /// <summary>Whether the entry can be read in place: stored whole, neither compressed nor encrypted.</summary>
    private static bool IsStoredInPlace((ZipArchiveReader Archive, int Index) shipped)
    {
        var found = shipped.Archive.Entries[shipped.Index];
        return found.IsStored && !found.IsEncrypted && found.CompressedSize == found.UncompressedSize;
    }

    /// <summary>The whole shipped entry, read into one array and deciphered in place with the decode key.</summary>
    /// <exception cref="IOException">The entry cannot be read.</exception>
    private static byte[] ReadDeciphered(string assetFile, (ZipArchiveReader Archive, int Index) shipped, byte[] key)
    {
        byte[] bytes;
        try
        {
            bytes = shipped.Archive.ReadAllBytes(shipped.Index);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or NotSupportedException)
        {
            Debugger.LogException(e);
            throw new IOException("the shipped file " + assetFile + " cannot be opened", e);
        }

        Rc4.rc4_go(ref bytes, bytes, bytes.Length, key, key.Length, 1);
        return bytes;
    }

    /// <summary>The whole shipped entry in one array.</summary>
    /// <exception cref="IOException">The entry cannot be read.</exception>
    private static byte[] ReadWhole(string assetFile)
    {
        using var stream = Open(assetFile) ?? throw new IOException("the shipped file " + assetFile + " cannot be opened");
        if (!stream.CanSeek)
        {
            using var buffer = new MemoryStream();
            stream.CopyTo(buffer);
            return buffer.ToArray();
        }

        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }
}
