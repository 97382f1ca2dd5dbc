/// <summary>
/// One worker of the traversal pool: a background thread with its own queue that runs the action on each
/// queued item in turn. An item stays queued until its action has run, so <see cref="finish"/> means done.
/// </summary>
public sealed class TraverseThrad : IDisposable
{
    private volatile bool _runing;
    private readonly Queue<object> _tempObjs = new();
    private Action<object> _onAction;
    private readonly Thread _thread;
    private readonly ManualResetEventSlim _haveDataEvent = new(false);
    private readonly object _lockObj = new();
    private TraverseSignal? _drained;

    /// <param name="drained">Set whenever this worker's queue runs empty, so that a waiting coordinator looks at once.</param>
    public TraverseThrad(Action<object> onAction, TraverseSignal? drained = null)
    {
        ArgumentNullException.ThrowIfNull(onAction);
        _onAction = onAction;
        _drained = drained;
        _runing = true;
        _thread = new Thread(Run) { IsBackground = true, Name = "TraverseThrad" };
        _thread.Start();
    }

    /// <summary>True when every queued item's action has run.</summary>
    public bool finish
    {
        get
        {
            lock (_lockObj)
            {
                return _tempObjs.Count == 0;
            }
        }
    }

    public void DoAction(object? obj)
    {
        if (obj is null)
        {
            Debugger.LogError("TraverseDictionaryInThread.TraverseThrad.DoAction obj is null!");
            return;
        }

        lock (_lockObj)
        {
            _tempObjs.Enqueue(obj);
        }

        _haveDataEvent.Set();
    }

    /// <summary>Queues several items with one wake-up of the worker (empty items are refused as one by one).</summary>
    public void DoActions(IReadOnlyList<object?> objs)
    {
        ArgumentNullException.ThrowIfNull(objs);
        lock (_lockObj)
        {
            foreach (var obj in objs)
            {
                if (obj is null)
                {
                    Debugger.LogError("TraverseDictionaryInThread.TraverseThrad.DoAction obj is null!");
                    continue;
                }

                _tempObjs.Enqueue(obj);
            }
        }

        _haveDataEvent.Set();
    }

    /// <summary>Stops the worker; its thread ends after the batch it is running.</summary>
    public void Dispose()
    {
        _runing = false;
        _haveDataEvent.Set();
    }

    /// <summary>Gives an idle worker the action and the signal of its next traversal.</summary>
    internal void Bind(Action<object> onAction, TraverseSignal? drained)
    {
        ArgumentNullException.ThrowIfNull(onAction);
        lock (_lockObj)
        {
            _onAction = onAction;
            _drained = drained;
        }
    }

    private void Run()
    {
        try
        {
            while (_runing)
            {
                // Timed, so that a stop is seen even when nothing wakes the worker.
                if (!_haveDataEvent.Wait(TimeSpan.FromMilliseconds(500)))
                {
                    continue;
                }

                // Reset before counting, so that an item queued during the batch wakes the worker again.
                _haveDataEvent.Reset();
                // The batch stays queued until its actions have run, so an empty queue still means done.
                object[] batch;
                Action<object> action;
                lock (_lockObj)
                {
                    batch = [.. _tempObjs];
                    action = _onAction;
                }

                foreach (var item in batch)
                {
                    RunOne(action, item);
                }

                TraverseSignal? drained;
                int left;
                lock (_lockObj)
                {
                    for (var i = 0; i < batch.Length; i++)
                    {
                        _tempObjs.Dequeue();
                    }

                    left = _tempObjs.Count;
                    drained = _drained;
                }

                if (left == 0)
                {
                    drained?.Set();
                }
            }
        }
        catch (Exception e)
        {
            Debugger.LogException(e);
        }
    }

    private static void RunOne(Action<object> action, object item)
    {
        try
        {
            action(item);
        }
        catch (Exception e)
        {
            Debugger.LogError("TraverseThrad action failed: " + e);
        }
    }
}
