namespace Base;

/// <summary>
/// The static entry point through which the client and the scripts obtain resources by path: assets out of
/// bundles, synchronously or one asynchronous load at a time, and the bytes or stream of raw files.
/// </summary>
public static partial class ResourceLoader
{
    /// <summary>True while an asynchronous resource load holds the turn; unused bundles are kept meanwhile.</summary>
    private static bool isAsyncLoading;

    public static bool IsAsyncLoading => isAsyncLoading;

    /// <summary>A raw resource as a readable stream that the caller closes, or null.</summary>
    public static Stream? LoadUnpackageResStream(string path)
    {
        var name = ResourceManager.Instance.GetUnpackageResPath(path, out var isStreaming);
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }

        if (isStreaming)
        {
            return ResourceManager.GetStreamingFile(name);
        }

        try
        {
            return File.Exists(name) ? new FileStream(name, FileMode.Open, FileAccess.Read, FileShare.Read) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debugger.LogException(e);
            return null;
        }
    }

    /// <summary>A raw resource's whole content: the local copy when there is one (and repair mode is off), else the shipped one; null when neither can be read.</summary>
    public static byte[]? LoadUnpackageResBuffer(string path)
    {
        var name = ResourceManager.Instance.GetUnpackageResPath(path, out var isStreaming);
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }

        try
        {
            if (!isStreaming)
            {
                return File.Exists(name) ? File.ReadAllBytes(name) : null;
            }

            using var stream = ResourceManager.GetStreamingFile(name);
            if (stream is null)
            {
                return null;
            }

            using var buffer = new MemoryStream();
            stream.CopyTo(buffer);
            return buffer.ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Debugger.LogException(e);
            return null;
        }
    }

    internal static void ResetForTests() => isAsyncLoading = false;
}
