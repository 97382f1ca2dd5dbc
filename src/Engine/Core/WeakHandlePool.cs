using System.Runtime.InteropServices;

namespace Engine.Core;

/// <summary>
/// Weak handles given back and handed out again with a new target: freeing a handle and allocating another costs
/// far more than pointing a spare one elsewhere, and records that drop and take weak references by the thousand
/// (a bundle's asset cache, the reference record) do that over and over. Any thread, finalizers included.
/// </summary>
public static class WeakHandlePool
{
    /// <summary>Spare handles kept at the most; ones given back beyond it are freed.</summary>
    public const int MaxSpare = 1 << 14;

    private static readonly Lock s_gate = new();

    [ProcessWide("spare weak handles that point nowhere; any holder may use them")]
    private static readonly WeakGCHandle<object>[] s_spare = new WeakGCHandle<object>[MaxSpare];

    [ProcessWide("how many of the spare weak handles are there")]
    private static int s_count;

    /// <summary>A weak handle to <paramref name="target"/>, a spare one when there is one; give it back with <see cref="Return"/>.</summary>
    public static WeakGCHandle<object> Rent(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        WeakGCHandle<object> handle = default;
        lock (s_gate)
        {
            if (s_count > 0)
            {
                handle = s_spare[--s_count];
                s_spare[s_count] = default;
            }
        }

        if (!handle.IsAllocated)
        {
            return new WeakGCHandle<object>(target);
        }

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

        handle.SetTarget(null!);
        lock (s_gate)
        {
            if (s_count < MaxSpare)
            {
                s_spare[s_count++] = handle;
                return;
            }
        }

        handle.Dispose();
    }

    /// <summary>How many spare handles there are now.</summary>
    public static int SpareCount
    {
        get
        {
            lock (s_gate)
            {
                return s_count;
            }
        }
    }
}
