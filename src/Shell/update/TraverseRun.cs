using System.Buffers;
using System.Runtime.CompilerServices;
using Base;

namespace Shell.Update;


/// <summary>The items of one traversal, counted down by its shares.</summary>
internal sealed class TraverseRun<T>
{
    private const int Fan = 7;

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

    /// <summary>Hands every worker its part, then wakes the first few, which wake the rest.</summary>
    public void Start()
    {
        var n = _workers.Length;
        for (var i = 0; i < n; i++)
        {
            _workers[i].DoShare(new Part(this, i, n), wake: false);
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
