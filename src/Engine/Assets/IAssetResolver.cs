namespace Engine.Assets;

/// <summary>Finds an asset by its asset path, for references inside templates, scenes, materials and atlases.</summary>
public interface IAssetResolver
{
    /// <summary>The asset of the given type at the path, or null when there is none.</summary>
    Asset? ResolveAsset(string path, Type type);
}
