namespace Shell.Update;

/// <summary>
/// One worker's part of a traversal: the items at <c>start</c>, <c>start + stride</c>, ... of the traversal's
/// snapshot, run in place (nothing copied into the worker's queue). The last share to finish hands the
/// completion to the timer service (see <see cref="TraverseRun{T}"/>).
/// </summary>
internal abstract class TraverseShare
{
    public abstract void RunAll(Action<object> action);

    /// <summary>Called once when the share's items have all run.</summary>
    public abstract void Done();
}
