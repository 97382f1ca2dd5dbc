using Engine.Core;
using Engine.Scenes;
using Engine.Templates;

namespace Engine.Assets;

/// <summary>
/// The scene manager's source of the scenes held by open bundles: a scene name is found in the first open
/// bundle that has a matching scene (see <see cref="AssetBundle.MatchesScene"/>), so loading a scene by
/// name works once its bundle is open.
/// </summary>
public sealed class AssetBundleSceneProvider : ISceneProvider
{
    public bool HasScene(string name) => Find(name).Bundle is not null;

    public void BuildScene(string name, Scene scene)
    {
        var (bundle, path) = Find(name);
        if (bundle is null || path is null)
        {
            EngineLog.Error($"Scene '{name}' is no longer in an open bundle.");
            return;
        }

        var asset = bundle.LoadAsset<SceneAsset>(path);
        if (asset is null)
        {
            EngineLog.Error($"Scene '{name}' cannot be read from the bundle '{bundle}'.");
            return;
        }

        asset.Instantiate();
    }

    private static (AssetBundle? Bundle, string? Path) Find(string name)
    {
        foreach (var bundle in AssetBundle.GetAllLoadedAssetBundles())
        {
            if (bundle.FindScenePath(name) is { } path)
            {
                return (bundle, path);
            }
        }

        return (null, null);
    }
}
