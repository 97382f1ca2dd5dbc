using System.Buffers;
using System.Runtime.CompilerServices;
using Base;

/// <summary>
/// One worker's part of a traversal: the items at <c>start</c>, <c>start + stride</c>, ... of the traversal's
/// snapshot, run in place (nothing copied into the worker's queue). The last share to finish hands the
/// completion to the timer service.
/// </summary>
internal abstract class TraverseShare
{
    public abstract void RunAll(Action<object> action);

    /// <summary>Called once when the share's items have all run.</summary>
    public abstract void Done();
}

/// <summary>The items of one traversal, counted down by its shares.</summary>
internal sealed class TraverseRun<T>
{
    private readonly T[] _items;
    private readonly int _length;
    private readonly TimerManager _timers;
    private readonly Action? _onfinish;
    private readonly TraverseThrad[] _workers;
    private int _sharesLeft;

    public TraverseRun(T[] items, int length, TraverseThrad[] workers, TimerManager timers, Action? onfinish)
    {
        _workers = workers;
        _items = items;
        _length = length;
        _timers = timers;
        _onfinish = onfinish;
        _sharesLeft = workers.Length;
    }

    /// <summary>Hands every worker its part, then wakes worker 0, which wakes the rest.</summary>
    public void Start()
    {
        var n = _workers.Length;
        for (var i = 0; i < n; i++)
        {
            _workers[i].DoShare(new Part(this, i, n), wake: false);
        }

        _workers[0].Wake();
    }

    // Woken as a tree: a worker wakes two more before its own items, so no one thread wakes all fifty
    // (a woken worker may take the waker's processor, and fifty wake-ups in a row were the slowest part).
    private void WakeAfter(int index)
    {
        for (var child = (2 * index) + 1; child <= (2 * index) + 2 && child < _workers.Length; child++)
        {
            _workers[child].Wake();
        }
    }

    private void ShareDone()
    {
        if (Interlocked.Decrement(ref _sharesLeft) != 0)
        {
            return;
        }

        try
        {
            ArrayPool<T>.Shared.Return(_items, RuntimeHelpers.IsReferenceOrContainsReferences<T>());
        }
        finally
        {
            _timers.AddFarmeTimer(1, _onfinish);
        }
    }

    private sealed class Part(TraverseRun<T> run, int start, int stride) : TraverseShare
    {
        public override void RunAll(Action<object> action)
        {
            run.WakeAfter(start);
            var items = run._items;
            for (var i = start; i < run._length; i += stride)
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

        public override void Done()
        {
            try
            {
                TraverseWorkers.Return(run._workers[start]);
            }
            catch (Exception e)
            {
                Debugger.LogError("TraverseInThread: handing a worker back failed: " + e);
            }

            run.ShareDone();
        }
    }
}
