namespace Engine;

/// <summary>An asynchronous scene unload; done once the scene's objects have been destroyed.</summary>
public sealed class SceneUnloadOperation : AsyncOperation
{
    internal SceneUnloadOperation(Scene scene)
    {
        Scene = scene;
    }

    public Scene Scene { get; }

    internal void Finish() => Complete();
}
