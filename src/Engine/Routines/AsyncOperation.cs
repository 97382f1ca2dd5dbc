using Engine.Core;

namespace Engine;

/// <summary>
/// Work that completes over frames (scene loads, later asset loads). A routine that yields it resumes
/// once <see cref="IsDone"/> is true.
/// </summary>
public class AsyncOperation
{
    private Action<AsyncOperation>? _completed;

    public bool IsDone { get; private set; }

    /// <summary>0..1; never goes back.</summary>
    public float Progress { get; private set; }

    /// <summary>For loads that can hold back their last step (scene activation); true by default.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    public int Priority { get; set; }

    /// <summary>Raised once on completion; a handler added after completion runs at once.</summary>
    public event Action<AsyncOperation>? Completed
    {
        add
        {
            if (value is null)
            {
                return;
            }

            if (IsDone)
            {
                InvokeSafely(value);
            }
            else
            {
                _completed += value;
            }
        }
        remove => _completed -= value;
    }

    protected void SetProgress(float progress)
    {
        var p = Math.Clamp(progress, 0f, 1f);
        if (p > Progress)
        {
            Progress = p;
        }
    }

    /// <summary>Marks the operation finished (progress 1) and raises <see cref="Completed"/>.</summary>
    protected void Complete()
    {
        if (IsDone)
        {
            return;
        }

        Progress = 1f;
        IsDone = true;
        var handlers = _completed;
        _completed = null;
        if (handlers is not null)
        {
            foreach (var h in handlers.GetInvocationList().Cast<Action<AsyncOperation>>())
            {
                InvokeSafely(h);
            }
        }
    }

    private void InvokeSafely(Action<AsyncOperation> handler)
    {
        try
        {
            handler(this);
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
    }
}
