namespace Shell.Resources;

/// <summary>The naming rules that the client and the packer share for catalogued resources.</summary>
public static class ResourceNaming
{
    /// <summary>Suffix of a resource file whose entry names none: an asset bundle.</summary>
    public const string BundleSuffix = ".ab";

    /// <summary>The resource key: MD5 of the lowercased path, 32 lowercase hexadecimal digits; empty for an empty path.</summary>
    public static string Key(string path) => string.IsNullOrEmpty(path) ? "" : FileHelper.GetStringMd5(path.ToLowerInvariant());

    /// <summary>The key's first two characters, "/", the key and the suffix (".ab" when empty).</summary>
    public static string FileName(string key, string? suffix) =>
        key[..Math.Min(2, key.Length)] + "/" + key + (string.IsNullOrEmpty(suffix) ? BundleSuffix : suffix);

    /// <summary>A key as the key rule makes it: 32 hexadecimal digits. Anything else may not name a file.</summary>
    public static bool IsValidKey(string? key)
    {
        if (key is not { Length: 32 })
        {
            return false;
        }

        foreach (var c in key)
        {
            if (!char.IsAsciiHexDigit(c))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>A suffix that keeps the file name inside its folder: no path separator, no "..", no NUL.</summary>
    public static bool IsValidSuffix(string? suffix) =>
        string.IsNullOrEmpty(suffix) || (suffix.IndexOfAny(['/', '\\', '\0']) < 0 && !suffix.Contains("..", StringComparison.Ordinal));

    /// <summary>A relative name that stays inside its folder: not empty, not rooted, no backslash, no empty, "." or ".." segment, no NUL.</summary>
    public static bool IsSafeRelativeName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name[0] == '/' || name.IndexOfAny(['\\', '\0']) >= 0)
        {
            return false;
        }

        foreach (var segment in name.Split('/'))
        {
            if (segment is "." or ".." || segment.Length == 0)
            {
                return false;
            }
        }

        return true;
    }
}
