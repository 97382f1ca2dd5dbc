namespace Engine.Scenes;

/// <summary>A source of scenes by name: scenes built in code, scenes read from bundles.</summary>
public interface ISceneProvider
{
    bool HasScene(string name);

    /// <summary>Creates the scene's objects; objects created meanwhile land in <paramref name="scene"/>.</summary>
    void BuildScene(string name, Scene scene);
}
