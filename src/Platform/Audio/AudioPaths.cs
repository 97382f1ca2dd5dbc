namespace Platform.Audio;

/// <summary>
/// Where sound files come from: plain file paths, and paths under a registered prefix (the install package's
/// files under "file:///android_asset") that the owner of those files opens.
/// </summary>
public static class AudioPaths
{
    /// <summary>The prefix of paths inside the install package.</summary>
    public const string PackagePrefix = "file:///android_asset";

    private static readonly object Gate = new();
    private static readonly List<(string Prefix, Func<string, Stream?> Open)> Openers = [];

    /// <summary>Opens the paths that start with <paramref name="prefix"/>; the opener gets the rest of the path, without a leading "/".</summary>
    public static void RegisterPrefix(string prefix, Func<string, Stream?> open)
    {
        ArgumentException.ThrowIfNullOrEmpty(prefix);
        ArgumentNullException.ThrowIfNull(open);
        lock (Gate)
        {
            Openers.RemoveAll(o => o.Prefix == prefix);
            Openers.Add((prefix, open));
        }
    }

    public static void UnregisterPrefix(string prefix)
    {
        lock (Gate)
        {
            Openers.RemoveAll(o => o.Prefix == prefix);
        }
    }

    /// <summary>Forgets every opener, as in a new process.</summary>
    internal static void Reset()
    {
        lock (Gate)
        {
            Openers.Clear();
        }
    }

    /// <summary>A readable stream for the path, or null when there is no such file.</summary>
    public static Stream? Open(string path)
    {
        Func<string, Stream?>? open = null;
        var rest = "";
        lock (Gate)
        {
            foreach (var (prefix, opener) in Openers)
            {
                if (path.StartsWith(prefix, StringComparison.Ordinal))
                {
                    open = opener;
                    rest = path[prefix.Length..].TrimStart('/');
                    break;
                }
            }
        }

        try
        {
            if (open is not null)
            {
                return open(rest);
            }

            return File.Exists(path) ? new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or NotSupportedException or ArgumentException)
        {
            return null;
        }
    }
}
