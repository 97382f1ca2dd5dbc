using Engine;

namespace Base;

/// <summary>
/// Scenes by name: a scene catalogued as its name plus the scene suffix has its bundle opened first and its
/// root objects recorded as references of that bundle; an uncatalogued scene is loaded by the engine alone.
/// </summary>
public static class SceneLoader
{
    public static void LoadScene(string name) => Load(name, LoadSceneMode.Single);

    public static void LoadSceneAdditive(string name) => Load(name, LoadSceneMode.Additive);

    public static SceneAsyncLoader LoadSceneAsync(string name) => new(name, false);

    public static SceneAsyncLoader LoadSceneAsyncAdditive(string name) => new(name, true);

    private static void Load(string name, LoadSceneMode mode)
    {
        var manager = ResourceManager.Instance;
        var key = manager.GetResourceKey(name + ResourceManager.SceneSuffix);
        if (key is not null)
        {
            manager.LoadAssetBundle(key, null);
        }

        var scene = SceneManager.Current.LoadScene(name, mode);
        if (key is not null && scene is { IsLoaded: true })
        {
            foreach (var root in scene.GetRootObjects())
            {
                manager.AddInstanceReference(key, root);
            }
        }
    }
}
