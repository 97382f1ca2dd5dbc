namespace Engine.Scenes;

/// <summary>Scenes registered in code by name, each with a callback that creates its objects.</summary>
public sealed class CodeSceneProvider : ISceneProvider
{
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);

    public void Register(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        _builders[name] = build;
    }

    public bool Unregister(string name) => _builders.Remove(name);

    public bool HasScene(string name) => _builders.ContainsKey(name);

    public void BuildScene(string name, Scene scene) => _builders[name](scene);
}
