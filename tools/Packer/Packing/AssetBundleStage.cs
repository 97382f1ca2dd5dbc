namespace Packer.Packing;

/// <summary>The place of asset bundles in the pipeline: after the raw resources, before the catalogue is written.</summary>
public sealed class AssetBundleStage(IAssetBundleBuilder? builder) : IPackStage
{
    public string Name => "asset bundles";

    public void Run(PackContext context)
    {
        if (builder is not null)
        {
            builder.Build(context);
            return;
        }

        if (Directory.Exists(Path.Combine(context.ContentFolder, ContentLayout.BundleFolder)))
        {
            context.Warnings.Add($"{ContentLayout.BundleFolder}/ is left out: this packer builds no asset bundles yet");
        }
    }
}
