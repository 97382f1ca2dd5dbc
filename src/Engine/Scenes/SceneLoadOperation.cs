namespace Engine;

/// <summary>
/// An asynchronous scene load. Its progress climbs over frames to 0.9; with
/// <see cref="AsyncOperation.AllowSceneActivation"/> set it then activates the scene and completes.
/// </summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    internal const float ReadyProgress = 0.9f;
    private const float StepProgress = 0.3f;

    internal SceneLoadOperation(Scene scene, LoadSceneMode mode)
    {
        Scene = scene;
        Mode = mode;
    }

    /// <summary>The scene being loaded; it is loaded once the operation is done, unless it was cancelled.</summary>
    public Scene Scene { get; }

    public LoadSceneMode Mode { get; }

    /// <summary>True when the load was cancelled by an unload of its scene.</summary>
    public bool IsCancelled { get; private set; }

    internal bool IsReadyToActivate => Progress >= ReadyProgress;

    internal void Advance() => SetProgress(Math.Min(ReadyProgress, Progress + StepProgress));

    internal void Finish() => Complete();

    internal void Cancel()
    {
        IsCancelled = true;
        Complete();
    }
}
