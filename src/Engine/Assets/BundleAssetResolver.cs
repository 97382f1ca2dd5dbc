using Engine.Rendering;

namespace Engine.Assets;

/// <summary>
/// Resolves asset paths against a preferred bundle first, then every other loaded bundle in the order they
/// were opened. A sprite may be named inside an atlas as "atlas/path.atlas#spriteName".
/// </summary>
public sealed class BundleAssetResolver(AssetBundle? preferred = null) : IAssetResolver
{
    /// <summary>Resolves against the loaded bundles alone.</summary>
    public static BundleAssetResolver LoadedBundles { get; } = new();

    public Asset? ResolveAsset(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(type);
        var found = Find(path, type);
        if (found is not null)
        {
            return found;
        }

        var hash = path.LastIndexOf('#');
        if (hash > 0 && type.IsAssignableFrom(typeof(Sprite)) && Find(path[..hash], typeof(SpriteAtlas)) is SpriteAtlas atlas)
        {
            return atlas.GetSprite(path[(hash + 1)..]);
        }

        return null;
    }

    private Asset? Find(string path, Type type)
    {
        if (preferred is { IsLoaded: true } && preferred.Contains(path))
        {
            var asset = preferred.LoadAsset(path, type);
            if (asset is not null)
            {
                return asset;
            }
        }

        foreach (var bundle in AssetBundle.GetAllLoadedAssetBundles())
        {
            if (bundle != preferred && bundle.Contains(path))
            {
                var asset = bundle.LoadAsset(path, type);
                if (asset is not null)
                {
                    return asset;
                }
            }
        }

        return null;
    }
}
