namespace Shell.Update;

/// <summary>
/// One worker's part of a traversal, run in place on the traversal's snapshot (nothing copied into the
/// worker's queue); see <see cref="TraverseRun{T}"/> for how the items are shared out and completed.
/// </summary>
internal abstract class TraverseShare
{
    public abstract void RunAll(Action<object> action);

    /// <summary>Called once when the worker has nothing more to take from the traversal.</summary>
    public abstract void Done();
}
