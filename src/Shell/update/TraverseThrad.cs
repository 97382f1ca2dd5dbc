/// <summary>
/// One worker of the traversal pool: a background thread with its own queue that runs the action on each
/// queued item in turn. An item stays queued until its action has run, so <see cref="finish"/> means done.
/// </summary>
public sealed class TraverseThrad : IDisposable
{
    private volatile bool _runing;
    private readonly List<object> _tempObjs = new();
    private readonly Action<object> _onAction;
    private readonly Thread _thread;
    private readonly ManualResetEventSlim _haveDataEvent = new(false);
    private readonly object _lockObj = new();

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
            _tempObjs.Add(obj);
        }

        _haveDataEvent.Set();
    }

    /// <summary>Stops the worker; its thread ends after the batch it is running.</summary>
    public void Dispose()
    {
        _runing = false;
        _haveDataEvent.Set();
    }

    /// <summary>Waits for the worker's thread to end (after <see cref="Dispose"/>).</summary>
    internal bool Join(int milliseconds) => _thread.Join(milliseconds);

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
                int n;
                lock (_lockObj)
                {
                    n = _tempObjs.Count;
                }

                for (var i = 0; i < n; i++)
                {
                    object item;
                    lock (_lockObj)
                    {
                        item = _tempObjs[0];
                    }

                    RunOne(item);
                    lock (_lockObj)
                    {
                        _tempObjs.RemoveAt(0);
                    }
                }

                Thread.Sleep(1);
            }
        }
        catch (Exception e)
        {
            Debugger.LogException(e);
        }
    }

    private void RunOne(object item)
    {
        try
        {
            _onAction(item);
        }
        catch (Exception e)
        {
            Debugger.LogError("TraverseThrad action failed: " + e);
        }
    }
}
