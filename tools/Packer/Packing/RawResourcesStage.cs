using Base;

namespace Packer.Packing;

/// <summary>
/// Catalogues raw/** as raw (unpackaged) resources, each under its path below raw/, and ships them under the
/// resource root by that path. A path containing "Optional" is catalogued as optional, any other as installed.
/// </summary>
public sealed class RawResourcesStage : IPackStage
{
    public string Name => "raw resources";

    public void Run(PackContext context)
    {
        foreach (var (path, fullPath) in ContentLayout.ListFiles(context.ContentFolder, ContentLayout.RawFolder, ContentLayout.RawFolder))
        {
            var kind = path.Contains("Optional", StringComparison.Ordinal) ? ResourceType.Optional : ResourceType.Install;
            context.AddResource(path, PackContext.ReadContentFile(fullPath), kind | ResourceType.Unpackage, Path.GetExtension(path), shipUnderPath: true);
        }
    }
}
