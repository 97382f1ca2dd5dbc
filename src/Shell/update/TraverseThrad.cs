using Shell.Update;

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

    // A traversal's part handed over as one range; it counts as queued until its items have run.
    private TraverseShare? _share;

    public TraverseThrad(Action<object> onAction)
    {
        ArgumentNullException.ThrowIfNull(onAction);
        _onAction = onAction;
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
                return _tempObjs.Count == 0 && _share is null;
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

    /// <summary>Gives an idle worker the action of its next traversal.</summary>
    internal void Bind(Action<object> onAction)
    {
        ArgumentNullException.ThrowIfNull(onAction);
        lock (_lockObj)
        {
            _onAction = onAction;
        }
    }

    /// <summary>Hands the worker its part of a traversal; a worker holds one part at a time.</summary>
    internal void DoShare(TraverseShare share, bool wake)
    {
        lock (_lockObj)
        {
            if (_share is not null)
            {
                throw new InvalidOperationException("The worker already holds a traversal's part.");
            }

            _share = share;
        }

        if (wake)
        {
            Wake();
        }
    }

    internal void Wake() => _haveDataEvent.Set();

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
                RunShare();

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

                lock (_lockObj)
                {
                    for (var i = 0; i < batch.Length; i++)
                    {
                        _tempObjs.Dequeue();
                    }
                }
            }
        }
        catch (Exception e)
        {
            Debugger.LogException(e);
        }
    }

    private void RunShare()
    {
        TraverseShare? share;
        Action<object> action;
        lock (_lockObj)
        {
            share = _share;
            action = _onAction;
        }

        if (share is null)
        {
            return;
        }

        try
        {
            share.RunAll(action);
        }
        finally
        {
            lock (_lockObj)
            {
                _share = null;
            }

            share.Done();
        }
    }

    internal static void RunOne(Action<object> action, object item)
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
