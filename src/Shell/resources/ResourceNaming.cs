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
}
