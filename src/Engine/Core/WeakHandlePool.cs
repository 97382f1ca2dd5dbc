using System.Runtime.InteropServices;

namespace Engine.Core;

/// <summary>
/// Weak handles given back and handed out again with a new target: freeing a handle and allocating another costs
/// far more than pointing a spare one elsewhere, and records that drop and take weak references by the thousand
/// (a bundle's asset cache, the reference record) do that over and over. Each thread keeps its own spares, so no
/// lock is taken; any thread may give a handle back (a finalizer's go to the finalizer thread's spares).
/// </summary>
public static class WeakHandlePool
{
    /// <summary>Spare handles a thread keeps at the most; ones given back beyond it are freed.</summary>
    public const int MaxSpare = 1 << 14;

    [ThreadStatic]
    [ProcessWide("each thread's spare weak handles, which point nowhere; any holder may use them")]
    private static WeakGCHandle<object>[]? t_spare;

    [ThreadStatic]
    [ProcessWide("how many of the thread's spare weak handles there are")]
    private static int t_count;

    /// <summary>A weak handle to <paramref name="target"/>, a spare one when the thread has one; give it back with <see cref="Return"/>.</summary>
    public static WeakGCHandle<object> Rent(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (t_count == 0)
        {
            return new WeakGCHandle<object>(target);
        }

        var spare = t_spare!;
        var handle = spare[--t_count];
        spare[t_count] = default;
        handle.SetTarget(target);
        return handle;
    }

    /// <summary>
    /// Takes back a handle that its holder no longer reads (no copy of it may be used afterwards); nothing for an
    /// unallocated one. The handle lets go of its target at once.
    /// </summary>
    public static void Return(WeakGCHandle<object> handle)
    {
        if (!handle.IsAllocated)
        {
            return;
        }

        var spare = t_spare;
        if (spare is null || t_count == spare.Length)
        {
            if (t_count == MaxSpare)
            {
                handle.Dispose();
                return;
            }

            Array.Resize(ref spare, Math.Min(MaxSpare, Math.Max(64, t_count * 2)));
            t_spare = spare;
        }

        // Reading is a plain load, setting a call into the runtime: a handle whose target was collected is left as it is.
        if (handle.TryGetTarget(out _))
        {
            handle.SetTarget(null!);
        }

        spare[t_count++] = handle;
    }

    /// <summary>How many spare handles the calling thread has now.</summary>
    public static int SpareCount => t_count;
}
