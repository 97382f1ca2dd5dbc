using Base;

/// <summary>
/// Runs an action on every item of a collection on up to <see cref="MAX_THREAD"/> workers, then hands the
/// completion to the main thread as a one-frame timer. Every traversal has its own coordinator and workers,
/// and all their actions have finished before the completion runs.
/// </summary>
public sealed class TraverseInThread<T>
{
    public const int MAX_THREAD = 50;

    private readonly IEnumerable<T> _container;
    private readonly Action? _onfinish;
    private readonly Action<object> _onAction;
    private readonly int _count;

    // Taken on the creating (main) thread: the coordinator must not be the one to create the timer service.
    private readonly TimerManager _timers;

    public TraverseInThread(IEnumerable<T> container, int count, Action<object> onAction, Action? onfinish)
    {
        ArgumentNullException.ThrowIfNull(container);
        ArgumentNullException.ThrowIfNull(onAction);
        _container = container;
        _count = count;
        _onAction = onAction;
        _onfinish = onfinish;
        _timers = TimerManager.Instance;
        new Thread(Traverse) { IsBackground = true, Name = "TraverseInThread" }.Start();
    }

    /// <summary>The number of workers a traversal of <paramref name="count"/> items uses.</summary>
    public static int WorkerCount(int count) => Math.Max(0, Math.Min(MAX_THREAD, count));

    private void Traverse()
    {
        try
        {
            var workers = new TraverseThrad[WorkerCount(_count)];
            for (var i = 0; i < workers.Length; i++)
            {
                workers[i] = new TraverseThrad(_onAction);
            }

            if (workers.Length > 0)
            {
                var next = 0;
                foreach (var item in _container)
                {
                    workers[next].DoAction(item);
                    next = (next + 1) % workers.Length;
                }

                WaitAll(workers);
            }
        }
        catch (Exception e)
        {
            Debugger.LogException(e);
        }
        finally
        {
            // Even a failed traversal completes, so the machine waiting on it is not left hanging.
            _timers.AddFarmeTimer(1, _onfinish);
        }
    }

    private static void WaitAll(TraverseThrad[] workers)
    {
        for (var i = 0; i < workers.Length;)
        {
            if (workers[i].finish)
            {
                i++;
                continue;
            }

            Thread.Sleep(1);
            i = 0;
        }

        foreach (var worker in workers)
        {
            try
            {
                worker.Dispose();
                worker.Join(Timeout.Infinite);
            }
            catch (Exception e)
            {
                Debugger.LogError("TraverseInThread: stopping a worker failed: " + e);
            }
        }
    }
}
