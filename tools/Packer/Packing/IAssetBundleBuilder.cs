namespace Packer.Packing;

/// <summary>
/// Builds the asset bundles of the content folder's bundles/** and catalogues them through
/// <see cref="PackContext.AddResource"/> (with their dependencies), enciphering shipped bundles with
/// <see cref="PackOptions.InfoDat"/> when it is set.
/// </summary>
public interface IAssetBundleBuilder
{
    void Build(PackContext context);
}
