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
        Stages =
        [
            new ScriptPackagesStage(),
            new BuildSettingsStage(),
            new RawResourcesStage(),
            new AssetBundleStage(bundles ?? new AssetBundleBuilder()),
            new CatalogueStage(),
            new ShippedAssetsStage(),
            new InstallPackageStage(),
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

        if (!SafeFileName().IsMatch(options.PackageFileName))
        {
            throw new PackException($"install package file name '{options.PackageFileName}' must be a plain file name");
        }

        var (manifest, root) = ReadPackage(options.ContentFolder);
        var context = new PackContext(options, manifest, root);
        foreach (var stage in Stages)
        {
            try
            {
                stage.Run(context);
            }
            catch (Exception e) when (e is not PackException)
            {
                throw new PackException($"{stage.Name}: {e.Message}", e);
            }
        }

        Write(options, context);
        return new PackResult(
            options.OutputFolder,
            context.Outputs.ToDictionary(o => o.Key, o => (long)o.Value.Length, StringComparer.Ordinal),
            context.Catalogue.Count,
            context.Warnings);
    }

    private static (InstallPackageManifest Manifest, string Root) ReadPackage(string contentFolder)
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
        using (var document = JsonDocument.Parse(bytes))
        {
            if (document.RootElement.TryGetProperty("resourceRoot", out var value))
            {
                root = NormaliseRoot(value.GetString() ?? "");
            }
        }

        return (manifest, root);
    }

    /// <summary>A relative folder with "/" separators and a trailing "/"; no "..", no rooted path.</summary>
    internal static string NormaliseRoot(string root)
    {
        var folder = root.Trim().Replace('\\', '/').Trim('/');
        if (folder.Length == 0 || !SafeFolder().IsMatch(folder) || folder.Split('/').Any(part => part is "" or "." or ".."))
        {
            throw new PackException($"resourceRoot '{root}' must be a relative folder of letters, digits, '_', '-' and '.'");
        }

        return folder + "/";
    }

    private static void Write(PackOptions options, PackContext context)
    {
        Directory.CreateDirectory(options.OutputFolder);
        if (!context.Outputs.ContainsKey(ContentLayout.InfoFile))
        {
            // A key left from an earlier run would otherwise be taken for this one's.
            File.Delete(Path.Combine(options.OutputFolder, ContentLayout.InfoFile));
        }

        foreach (var (name, content) in context.Outputs)
        {
            var path = Path.Combine(options.OutputFolder, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, content);
        }
    }

    [GeneratedRegex("^[A-Za-z0-9_][A-Za-z0-9_.-]*$")]
    private static partial Regex SafeFileName();

    [GeneratedRegex("^[A-Za-z0-9_./-]+$")]
    private static partial Regex SafeFolder();
}
