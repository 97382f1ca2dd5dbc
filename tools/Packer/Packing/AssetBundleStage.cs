namespace Packer.Packing;

/// <summary>The place of asset bundles in the pipeline: after the raw resources, before the catalogue is written.</summary>
public sealed class AssetBundleStage(IAssetBundleBuilder builder) : IPackStage
{
    public string Name => "asset bundles";

    public void Run(PackContext context) => builder.Build(context);
}
