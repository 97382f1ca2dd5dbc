namespace Packer.Packing;

/// <summary>Copies assets/** of the content folder under "assets/" in the install package, as the files are.</summary>
public sealed class ShippedAssetsStage : IPackStage
{
    public string Name => "shipped assets";

    public void Run(PackContext context)
    {
        foreach (var (name, fullPath) in ContentLayout.ListFiles(context.ContentFolder, ContentLayout.AssetsFolder, "."))
        {
            context.AddInstallEntry(name, PackContext.ReadContentFile(fullPath));
        }
    }
}
