using System.Buffers;
using System.Runtime.CompilerServices;
using Base;

namespace Shell.Update;

/// <summary>
/// The items of one traversal. Worker w starts on residue class w and takes its items a few at a time; in a
/// traversal big enough to be worth it, a worker that has run out takes half of what another has left, so
/// that a worker woken late or held up on a loaded machine does not keep the rest waiting. The last items
/// to finish hand the completion to the timer service, whether or not every worker has woken by then.
/// </summary>
internal sealed class TraverseRun<T>
{
    private const int Fan = 7;

    // Items a worker takes from its own range at a time: a few microseconds of comparisons a claim.
    private const int Take = 16;

    // Per worker, the items from which ranges are shared out; below this each worker keeps its own class whole.
    private const int ShareFrom = 2 * Take;

    // Not the shared pool: its per-thread caches keep what a worker gives back away from the coordinator,
    // which then took a fresh large array for every traversal.
    [Engine.Core.ProcessWide("spare snapshot arrays of the pool, cleared when given back")]
    internal static readonly ArrayPool<T> Snapshots = ArrayPool<T>.Create();

    private readonly T[] _items;
    private readonly TimerManager _timers;
    private readonly Action? _onfinish;
    private readonly TraverseThrad[] _workers;
    private readonly TraverseRanges _ranges;
    private readonly bool _shared;
    private TraverseRanges.PaddedCount _left;

    public TraverseRun(T[] items, int length, TraverseThrad[] workers, TimerManager timers, Action? onfinish)
    {
        _workers = workers;
        _items = items;
        _timers = timers;
        _onfinish = onfinish;
        _ranges = new TraverseRanges(length, workers.Length);
        _shared = length >= workers.Length * ShareFrom;
        _left.Count = length;
    }

    /// <summary>Hands every worker its part, then wakes the first few, which wake the rest.</summary>
    public void Start()
    {
        var n = _workers.Length;
        for (var i = 0; i < n; i++)
        {
            _workers[i].DoShare(new Part(this, i), wake: false);
        }

        WakeRange(0);
    }

    private void WakeRange(int first)
    {
        for (var child = first; child < first + Fan && child < _workers.Length; child++)
        {
            _workers[child].Wake();
        }
    }

    // Woken as a tree: a worker wakes a few more before its own items, so no one thread wakes all fifty
    // (a woken worker may take the waker's processor, and fifty wake-ups in a row were the slowest part);
    // seven a level gives fifty in two levels.
    private void WakeAfter(int index)
    {
        WakeRange(Fan * (index + 1));
    }

    private void RunAll(int worker, Action<object> action)
    {
        WakeAfter(worker);
        do
        {
            while (_ranges.TryTake(worker, Take, out var first, out var count))
            {
                try
                {
                    RunItems(first, count, action);
                }
                finally
                {
                    Ran(count);
                }
            }
        }
        while (_shared && _ranges.TrySteal(worker));
    }

    private void RunItems(int first, int count, Action<object> action)
    {
        var items = _items;
        var stride = _ranges.Stride;
        for (int k = 0, i = first; k < count; k++, i += stride)
        {
            object? item = items[i];
            if (item is null)
            {
                Debugger.LogError("TraverseDictionaryInThread.TraverseThrad.DoAction obj is null!");
                continue;
            }

            TraverseThrad.RunOne(action, item);
        }
    }

    private void Ran(int count)
    {
        if (Interlocked.Add(ref _left.Count, -count) != 0)
        {
            return;
        }

        try
        {
            Snapshots.Return(_items, RuntimeHelpers.IsReferenceOrContainsReferences<T>());
        }
        finally
        {
            _timers.AddFarmeTimer(1, _onfinish);
        }
    }

    private sealed class Part(TraverseRun<T> run, int worker) : TraverseShare
    {
        public override void RunAll(Action<object> action) => run.RunAll(worker, action);

        public override void Done()
        {
            try
            {
                TraverseWorkers.Return(run._workers[worker]);
            }
            catch (Exception e)
            {
                Debugger.LogError("TraverseInThread: handing a worker back failed: " + e);
            }
        }
    }
}
