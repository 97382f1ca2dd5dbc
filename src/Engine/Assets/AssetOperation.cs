using Engine.Core;

namespace Engine.Assets;

/// <summary>
/// An asynchronous asset operation stepped once a frame on the main thread (through the main-thread queue):
/// each step of its work yields the progress reached; it completes when the work ends or throws.
/// </summary>
public abstract class AssetOperation : AsyncOperation
{
    private IEnumerator<float>? _work;
    private bool _stepping;

    private protected AssetOperation()
    {
    }

    /// <summary>
    /// Runs what is left of the work at once, on the main thread, so that a caller that needs the result now
    /// shares this operation instead of starting its own; the steps queued for later frames then do nothing.
    /// Does nothing when done, or when called from inside the operation's own step.
    /// </summary>
    public void FinishNow()
    {
        while (_work is not null && !_stepping && Step())
        {
        }
    }

    private protected void Begin(IEnumerator<float> work)
    {
        _work = work;
        MainThreadQueue.Post(Tick);
    }

    private void Tick()
    {
        if (_work is not null && Step())
        {
            MainThreadQueue.Post(Tick);
        }
    }

    /// <summary>One step of the work; false once it has ended (the operation is then complete).</summary>
    private bool Step()
    {
        var work = _work!;
        _stepping = true;
        try
        {
            if (work.MoveNext())
            {
                SetProgress(work.Current);
                return true;
            }
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
        finally
        {
            _stepping = false;
        }

        work.Dispose();
        _work = null;
        Complete();
        return false;
    }
}
