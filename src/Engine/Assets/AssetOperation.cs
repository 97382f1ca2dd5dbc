namespace Engine.Assets;

/// <summary>
/// An asynchronous asset operation stepped once a frame on the main thread (through the main-thread queue):
/// each step of its work yields the progress reached; it completes when the work ends or throws.
/// </summary>
public abstract class AssetOperation : AsyncOperation
{
    private IEnumerator<float>? _work;

    private protected AssetOperation()
    {
    }

    private protected void Begin(IEnumerator<float> work)
    {
        _work = work;
        MainThreadQueue.Post(Tick);
    }

    private void Tick()
    {
        var work = _work!;
        try
        {
            if (work.MoveNext())
            {
                SetProgress(work.Current);
                MainThreadQueue.Post(Tick);
                return;
            }
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }

        work.Dispose();
        _work = null;
        Complete();
    }
}
