using System.Buffers;
using Base;
using Shell.Update;

/// <summary>
/// Runs an action on every item of a collection on up to <see cref="MAX_THREAD"/> workers, then hands the
/// completion to the main thread as a one-frame timer. Worker i starts on the items i, i + n, i + 2n, ...;
/// in a big traversal an idle worker helps one that is behind (<see cref="TraverseRun{T}"/>). The coordinator and
/// the workers are kept and parked between traversals (starting fifty threads costs more than a
/// catalogue's comparison); all of a traversal's actions have finished before its completion runs.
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
        TraverseCoordinator.Post(Traverse);
    }

    /// <summary>The number of workers a traversal of <paramref name="count"/> items uses.</summary>
    public static int WorkerCount(int count) => Math.Max(0, Math.Min(MAX_THREAD, count));

    private void Traverse()
    {
        var handedOver = false;
        try
        {
            var n = WorkerCount(_count);
            if (n == 0)
            {
                return;
            }

            var (items, length) = Snapshot();
            var workers = new TraverseThrad[n];
            for (var i = 0; i < n; i++)
            {
                workers[i] = TraverseWorkers.Rent(_onAction);
            }

            // Every part is fixed before the first wake-up; from here the last items to finish complete.
            var run = new TraverseRun<T>(items, length, workers, _timers, _onfinish);
            handedOver = true;
            run.Start();
        }
        finally
        {
            // Even a failed traversal completes, so the machine waiting on it is not left hanging.
            if (!handedOver)
            {
                _timers.AddFarmeTimer(1, _onfinish);
            }
        }
    }

    // The items as they are now, in a pooled array that the run gives back when its last part is done.
    private (T[] Items, int Length) Snapshot()
    {
        if (_container is ICollection<T> collection)
        {
            var items = TraverseRun<T>.Snapshots.Rent(collection.Count);
            collection.CopyTo(items, 0);
            return (items, collection.Count);
        }

        var list = _container.ToArray();
        var pooled = TraverseRun<T>.Snapshots.Rent(list.Length);
        list.CopyTo(pooled, 0);
        return (pooled, list.Length);
    }
}
