/*
 * Turns a content folder into the client's files by filling one PackContext in memory and putting
 * it on disk at the end. Pack checks the options, reads package.json through ReadPackage, then
 * runs the stages in list order; each gets the same context, so a later stage works on what
 * earlier ones added. Write stores Outputs, and ServerFiles when a server folder is set, only
 * after the last stage and the server-only check have passed.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Shell.Resources;

namespace Packer.Packing;

/// <summary>
/// Packs a content folder (see <see cref="ContentLayout"/>) into the files the client ships with. The same
/// content always gives byte-identical output.
/// </summary>
public sealed partial class ContentPacker
{
    public ContentPacker(IAssetBundleBuilder? bundles = null)
    {
        // Pack follows this order. InstallPackageStage zips InstallEntries as they stand when it
        // runs, so a stage that adds install entries has to come before it. ReleaseStage looks up
        // the finished package and catalogue in Outputs, so it has to come after the stages that
        // put them there.
        Stages =
        [
            new ScriptPackagesStage(),
            new BuildSettingsStage(),
            new RawResourcesStage(),
            new AssetBundleStage(bundles ?? new AssetBundleBuilder()),
            new ServerArchiveStage(),
            new CatalogueStage(),
            new ServerOutputStage(),
            new ShippedAssetsStage(),
            new InstallPackageStage(),
            new ReleaseStage(),
        ];
    }

    public IReadOnlyList<IPackStage> Stages { get; }

    /// <exception cref="PackException">The content cannot be packed; nothing has been written then.</exception>
    public PackResult Pack(PackOptions options)
    {
        if (!Directory.Exists(options.ContentFolder))
        {
            throw new PackException($"content folder not found: {options.ContentFolder}");
        }

        if (options.Key.Length == 0)
        {
            throw new PackException("the RC4 key is empty");
        }

        // The name becomes a key of Outputs and is joined to the output folder, so separators are
        // refused: "game.apk" passes, "out/game.apk" does not. Neither does ".apk", as the first
        // character must be a letter, digit or underscore.
        if (!SafeFileName().IsMatch(options.PackageFileName))
        {
            throw new PackException($"install package file name '{options.PackageFileName}' must be a plain file name");
        }

        var (manifest, root, serverOnly) = ReadPackage(options.ContentFolder);
        var context = new PackContext(options, manifest, root, serverOnly);
        foreach (var stage in Stages)
        {
            try
            {
                stage.Run(context);
            }
            catch (Exception e) when (e is not PackException)
            {
                // Puts the stage's name in front, as in "release: ...", and turns the failure into
                // the exception type that callers handle. A PackException passes unchanged.
                throw new PackException($"{stage.Name}: {e.Message}", e);
            }
        }

        // This has to wait for the stages, because they fill Catalogue. AddResource consults
        // ServerOnly just for the resources it is given, so a mistyped path would otherwise go
        // unnoticed.
        foreach (var (key, path) in context.ServerOnly)
        {
            if (!context.Catalogue.ContainsKey(key))
            {
                throw new PackException($"serverOnly: '{path}' names no resource of the content");
            }
        }

        Write(options, context);
        return new PackResult(
            options.OutputFolder,
            context.Outputs.ToDictionary(o => o.Key, o => (long)o.Value.Length, StringComparer.Ordinal),
            context.Catalogue.Count,
            context.Warnings)
        {
            // The context collects server files even when no server folder is set; the result
            // lists them only when Write has stored them.
            ServerFolder = options.ServerFolder,
            ServerFiles = options.ServerFolder is null
                ? new Dictionary<string, long>(StringComparer.Ordinal)
                : context.ServerFiles.ToDictionary(o => o.Key, o => (long)o.Value.Length, StringComparer.Ordinal),
        };
    }

    private static (InstallPackageManifest Manifest, string Root, IReadOnlyList<string> ServerOnly) ReadPackage(string contentFolder)
    {
        var path = Path.Combine(contentFolder, ContentLayout.PackageFile);
        if (!File.Exists(path))
        {
            throw new PackException($"{ContentLayout.PackageFile} is missing in {contentFolder}");
        }

        var bytes = PackContext.ReadContentFile(path);
        InstallPackageManifest manifest;
        try
        {
            manifest = InstallPackageManifest.Parse(bytes);
        }
        catch (InvalidDataException e)
        {
            throw new PackException($"{ContentLayout.PackageFile}: {e.Message}", e);
        }

        var root = ContentLayout.DefaultResourceRoot;
        var serverOnly = new List<string>();
        using (var document = JsonDocument.Parse(bytes))
        {
            if (document.RootElement.TryGetProperty("resourceRoot", out var value))
            {
                // A JSON null becomes "" and is refused by NormaliseRoot; the default root applies
                // only when the property is left out.
                root = NormaliseRoot(value.GetString() ?? "");
            }

            if (document.RootElement.TryGetProperty(ContentLayout.ServerOnlyProperty, out var list))
            {
                serverOnly.AddRange(ReadServerOnly(list));
            }
        }

        return (manifest, root, serverOnly);
    }

    /// <summary>The resource paths of "serverOnly": an array of texts, each named once (paths ignore letter case).</summary>
    private static List<string> ReadServerOnly(JsonElement list)
    {
        var error = $"{ContentLayout.PackageFile}: {ContentLayout.ServerOnlyProperty} must be an array of resource paths";
        if (list.ValueKind != JsonValueKind.Array)
        {
            throw new PackException(error);
        }

        var paths = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var item in list.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(item.GetString()))
            {
                throw new PackException(error);
            }

            var path = item.GetString()!;
            // "Optional/A.bundle" and "optional/a.bundle" count as one path. PackContext later
            // adds each path to a dictionary by its key, where a repeated key would throw without
            // naming package.json.
            if (!seen.Add(path.ToLowerInvariant()))
            {
                throw new PackException($"{ContentLayout.PackageFile}: {ContentLayout.ServerOnlyProperty} names '{path}' twice");
            }

            paths.Add(path);
        }

        return paths;
    }

    /// <summary>A relative folder with "/" separators and a trailing "/"; no "..", no rooted path.</summary>
    internal static string NormaliseRoot(string root)
    {
        // Outer slashes are stripped before the check, so "/Game\Res/" gives "Game/Res/". "a//b"
        // fails on its empty part and "a/../b" on "..". The trailing "/" matters because
        // AddResource appends the shipped name directly.
        var folder = root.Trim().Replace('\\', '/').Trim('/');
        if (folder.Length == 0 || !SafeFolder().IsMatch(folder) || folder.Split('/').Any(part => part is "" or "." or ".."))
        {
            throw new PackException($"resourceRoot '{root}' must be a relative folder of letters, digits, '_', '-' and '.'");
        }

        return folder + "/";
    }

    private static void Write(PackOptions options, PackContext context)
    {
        // The folder must exist before File.Delete runs, which ignores a missing file but throws
        // for a missing folder.
        Directory.CreateDirectory(options.OutputFolder);
        if (!context.Outputs.ContainsKey(ContentLayout.InfoFile))
        {
            // A key left from an earlier run would otherwise be taken for this one's.
            File.Delete(Path.Combine(options.OutputFolder, ContentLayout.InfoFile));
        }

        WriteAll(options.OutputFolder, context.Outputs);
        if (options.ServerFolder is { } server)
        {
            WriteAll(server, context.ServerFiles);
        }
    }

    private static void WriteAll(string folder, SortedDictionary<string, byte[]> files)
    {
        Directory.CreateDirectory(folder);
        foreach (var (name, content) in files)
        {
            var path = Path.Combine(folder, name);
            // Names can hold folders, such as "patch/patchs.txt", so the parent is created for
            // each file. A file already there is overwritten.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, content);
        }
    }

    [GeneratedRegex("^[A-Za-z0-9_][A-Za-z0-9_.-]*$")]
    private static partial Regex SafeFileName();

    [GeneratedRegex("^[A-Za-z0-9_./-]+$")]
    private static partial Regex SafeFolder();
}
