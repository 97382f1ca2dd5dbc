using Engine.Core;

namespace Shell.Update;

/// <summary>The idle workers of the traversal pool, kept (as many as one traversal can use) for the next traversal.</summary>
internal static class TraverseWorkers
{
    [Engine.Core.ProcessWide("idle worker threads waiting for a traversal; they hold nothing of the last one")]
    private static readonly Stack<TraverseThrad> s_idle = new();

    public static TraverseThrad Rent(Action<object> onAction)
    {
        var worker = TakeIdle();
        if (worker is null)
        {
            return new TraverseThrad(onAction);
        }

        worker.Bind(onAction);
        return worker;
    }

    /// <summary>Keeps a worker whose queue is empty; beyond what one traversal can use it is stopped.</summary>
    public static void Return(TraverseThrad worker)
    {
        worker.Bind(Idle);
        lock (s_idle)
        {
            if (s_idle.Count < TraverseInThread<object>.MAX_THREAD)
            {
                s_idle.Push(worker);
                return;
            }
        }

        worker.Dispose();
    }

    private static TraverseThrad? TakeIdle()
    {
        lock (s_idle)
        {
            return s_idle.Count > 0 ? s_idle.Pop() : null;
        }
    }

    private static void Idle(object item)
    {
    }
}
