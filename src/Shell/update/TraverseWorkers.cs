using System.Collections.Concurrent;

/// <summary>The idle workers of the traversal pool, kept (as many as one traversal can use) for the next traversal.</summary>
internal static class TraverseWorkers
{
    [Engine.ProcessWide("idle worker threads waiting for a traversal; they hold nothing of the last one")]
    private static readonly ConcurrentBag<TraverseThrad> s_idle = [];

    public static TraverseThrad Rent(Action<object> onAction, TraverseSignal drained)
    {
        if (s_idle.TryTake(out var worker))
        {
            worker.Bind(onAction, drained);
            return worker;
        }

        return new TraverseThrad(onAction, drained);
    }

    /// <summary>Keeps a worker whose queue is empty; beyond what one traversal can use it is stopped.</summary>
    public static void Return(TraverseThrad worker)
    {
        worker.Bind(Idle, null);
        if (s_idle.Count < TraverseInThread<object>.MAX_THREAD)
        {
            s_idle.Add(worker);
        }
        else
        {
            worker.Dispose();
        }
    }

    private static void Idle(object item)
    {
    }
}
