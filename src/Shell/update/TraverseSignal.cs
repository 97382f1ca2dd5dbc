/// <summary>
/// A wake-up that workers give their coordinator when a queue runs empty. Nothing to dispose, so a worker
/// that sets it just after the traversal has ended does no harm.
/// </summary>
public sealed class TraverseSignal
{
    private readonly object _gate = new();
    private bool _set;

    public void Set()
    {
        lock (_gate)
        {
            _set = true;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Waits until set or until the time is up, and unsets it.</summary>
    public void Wait(int milliseconds)
    {
        lock (_gate)
        {
            if (!_set)
            {
                Monitor.Wait(_gate, milliseconds);
            }

            _set = false;
        }
    }
}
