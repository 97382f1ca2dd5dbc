using Base;

/// <summary>
/// Runs an action on every item of a collection on up to <see cref="MAX_THREAD"/> workers, then hands the
/// completion to the main thread as a one-frame timer. Every traversal has its own coordinator and its own
/// workers (idle worker threads are kept for the next traversal: starting fifty threads costs more than a
/// catalogue's comparison), and all their actions have finished before the completion runs.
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
            var drained = new TraverseSignal();
            var workers = new TraverseThrad[WorkerCount(_count)];
            for (var i = 0; i < workers.Length; i++)
            {
                workers[i] = TraverseWorkers.Rent(_onAction, drained);
            }

            if (workers.Length > 0)
            {
                // Round-robin, handed over in one step a worker: waking a worker for every item would cost more than most actions.
                var shares = new List<object?>[workers.Length];
                for (var i = 0; i < shares.Length; i++)
                {
                    shares[i] = new List<object?>((_count / workers.Length) + 1);
                }

                var next = 0;
                foreach (var item in _container)
                {
                    shares[next].Add(item);
                    next = (next + 1) % workers.Length;
                }

                for (var i = 0; i < workers.Length; i++)
                {
                    workers[i].DoActions(shares[i]);
                }

                WaitAll(workers, drained);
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

    // Looks again at least every millisecond, and at once when a worker's queue runs empty.
    private static void WaitAll(TraverseThrad[] workers, TraverseSignal drained)
    {
        for (var i = 0; i < workers.Length;)
        {
            if (workers[i].finish)
            {
                i++;
                continue;
            }

            drained.Wait(1);
            i = 0;
        }

        foreach (var worker in workers)
        {
            try
            {
                TraverseWorkers.Return(worker);
            }
            catch (Exception e)
            {
                Debugger.LogError("TraverseInThread: handing a worker back failed: " + e);
            }
        }
    }
}
