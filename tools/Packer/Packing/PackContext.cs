using Base;
using Shell.Resources;

namespace Packer.Packing;

/// <summary>
/// What the stages build up: catalogue entries, the shipped file map, the install package's entries and the
/// files of the output folder. Everything is kept in ordinal order so that the output is the same on every run.
/// </summary>
public sealed class PackContext
{
    private readonly Dictionary<string, string> _installNamesFolded = new(StringComparer.Ordinal);

    public PackContext(PackOptions options, InstallPackageManifest manifest, string resourceRoot, IEnumerable<string>? serverOnly = null)
    {
        Options = options;
        Manifest = manifest;
        ResourceRoot = resourceRoot;
        foreach (var path in serverOnly ?? [])
        {
            ServerOnly.Add(ResourceNaming.Key(path), path);
        }
    }

    public PackOptions Options { get; }

    public string ContentFolder => Options.ContentFolder;

    public InstallPackageManifest Manifest { get; }

    /// <summary>Folder of the shipped resources inside "assets/", with a trailing "/" (for example "GameResources/").</summary>
    public string ResourceRoot { get; }

    /// <summary>Resource key to catalogue entry.</summary>
    public SortedDictionary<string, NewResourceData> Catalogue { get; } = new(StringComparer.Ordinal);

    /// <summary>Resource key to shipped file name under the resource root, for files not shipped under their key.</summary>
    public SortedDictionary<string, string> ShippedPaths { get; } = new(StringComparer.Ordinal);

    /// <summary>Entry name to content, for the install package.</summary>
    public SortedDictionary<string, byte[]> InstallEntries { get; } = new(StringComparer.Ordinal);

    /// <summary>Path relative to the output folder ("/" separators) to content.</summary>
    public SortedDictionary<string, byte[]> Outputs { get; } = new(StringComparer.Ordinal);

    /// <summary>Path relative to the server output folder ("/" separators) to content.</summary>
    public SortedDictionary<string, byte[]> ServerFiles { get; } = new(StringComparer.Ordinal);

    /// <summary>Keys of the resources that are catalogued and on the server but not in the install package, to the path that named them.</summary>
    public SortedDictionary<string, string> ServerOnly { get; } = new(StringComparer.Ordinal);

    public List<string> Warnings { get; } = [];

    /// <summary>Adds an entry to the install package; names that differ only in case are refused, as the client folds them.</summary>
    public void AddInstallEntry(string name, byte[] content)
    {
        var folded = name.ToLowerInvariant().Replace('\\', '/');
        if (_installNamesFolded.TryGetValue(folded, out var existing))
        {
            throw new PackException($"install package entry '{name}' collides with '{existing}' (the client ignores letter case)");
        }

        _installNamesFolded.Add(folded, name);
        InstallEntries.Add(name, content);
    }

    /// <summary>
    /// Catalogues a resource, places it in the server output under its download name and ships it in the install
    /// package (unless it is server-only): under its own path (recorded in the path map) or under its key's file
    /// name. <paramref name="shipped"/>, when given, is what the package holds instead of
    /// <paramref name="content"/> (an enciphered copy); the catalogue and the server describe <paramref name="content"/>.
    /// </summary>
    public string AddResource(string path, byte[] content, ResourceType type, string suffix, bool shipUnderPath, IEnumerable<string>? depends = null, byte[]? shipped = null)
    {
        var key = ResourceNaming.Key(path);
        if (Catalogue.TryGetValue(key, out var existing))
        {
            throw new PackException($"resource '{path}' is catalogued twice (also as '{existing.Path}'; paths ignore letter case)");
        }

        var entry = new NewResourceData
        {
            Path = path,
            Type = type,
            Crc = FileHelper.GetCrc(content),
            Size = FileHelper.SizeInKiB(content.Length),
            Suffix = suffix,
        };
        if (depends is not null)
        {
            entry.Depends.AddRange(depends);
        }

        Catalogue.Add(key, entry);
        ServerFiles.Add(ServerLayout.ResourcePath(key, suffix), content);
        if (ServerOnly.TryGetValue(key, out var named))
        {
            if (!path.Contains("Optional", StringComparison.Ordinal))
            {
                throw new PackException($"serverOnly: '{named}' is not optional (an optional resource's path contains \"Optional\"); the client needs it installed");
            }

            return key;
        }

        string shippedName;
        if (shipUnderPath)
        {
            shippedName = path;
            ShippedPaths.Add(key, path);
        }
        else
        {
            shippedName = ResourceNaming.FileName(key, suffix);
        }

        AddInstallEntry(ContentLayout.StreamingPrefix + ResourceRoot + shippedName, shipped ?? content);
        return key;
    }

    /// <summary>Reads a content file, with the failure as a packing error.</summary>
    public static byte[] ReadContentFile(string path)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PackException($"cannot read {path}: {e.Message}", e);
        }
    }
}
