using Base;
using Shell.Resources;

namespace Packer.Packing;

/// <summary>Builds the script package from lua/** and the data package from data/**.</summary>
public sealed class ScriptPackagesStage : IPackStage
{
    public string Name => "script and data packages";

    public void Run(PackContext context)
    {
        var scripts = ContentLayout.ListFiles(context.ContentFolder, ContentLayout.ScriptFolder, ".");
        if (scripts.Count == 0)
        {
            throw new PackException($"the content folder has no scripts: {ContentLayout.ScriptFolder}/ is missing or empty");
        }

        Build(context, ContentLayout.ScriptPackagePath, scripts);
        Build(context, ContentLayout.DataPackagePath, ContentLayout.ListFiles(context.ContentFolder, ContentLayout.DataFolder, "."));
    }

    private static void Build(PackContext context, string resourcePath, IReadOnlyList<(string Name, string FullPath)> files)
    {
        var seen = new Dictionary<string, string>(StringComparer.Ordinal);
        var entries = new List<KeyValuePair<string, byte[]>>();
        foreach (var (name, fullPath) in files)
        {
            var folded = name.ToLowerInvariant();
            if (seen.TryGetValue(folded, out var other))
            {
                throw new PackException($"'{name}' and '{other}' are the same entry once lowercased");
            }

            seen.Add(folded, name);
            entries.Add(new(name, PackContext.ReadContentFile(fullPath)));
        }

        var package = ContentPackage.Encode(entries, context.Options.Key);
        context.Outputs.Add(resourcePath, package);
        context.AddResource(resourcePath, package, ResourceType.Install | ResourceType.Unpackage, Path.GetExtension(resourcePath), shipUnderPath: true);
    }
}
