/*
 * Acquire takes the calling thread's cached builder or allocates one, and GetStringAndRelease
 * returns the text and hands the builder back for the next Acquire.
 */
using System.Text;
using Engine;
using Engine.Core;

/// <summary>One reusable text builder per thread, so that building a log line allocates no builder.</summary>
public static class StringBuilderCache
{
    private const int MaxBuilderSize = 512;

    [ThreadStatic]
    [ProcessWide("one reusable builder per thread, emptied at every take")]
    private static StringBuilder? CachedInstance;

    public static StringBuilder Acquire(int capacity = 16)
    {
        if (capacity <= MaxBuilderSize)
        {
            var sb = CachedInstance;
            if (sb != null && sb.Capacity >= capacity)
            {
                // Emptying the slot gives a nested Acquire on this thread its own builder.
                CachedInstance = null;
                sb.Clear();
                return sb;
            }
        }

        return new StringBuilder(capacity);
    }

    public static void Release(StringBuilder sb)
    {
        ArgumentNullException.ThrowIfNull(sb);
        // A builder grown past 512 characters is left to the garbage collector.
        if (sb.Capacity <= MaxBuilderSize)
        {
            CachedInstance = sb;
        }
    }

    public static string GetStringAndRelease(StringBuilder sb)
    {
        Release(sb);
        // The text is still there after Release, since only Acquire clears it.
        return sb.ToString();
    }
}
