using System.Collections.Concurrent;

namespace Engine.Core;

/// <summary>
/// Work handed to the main thread from any thread. The loop runs it once a frame, before the updates;
/// an action that throws is reported and the others still run.
/// </summary>
public static class MainThreadQueue
{
    private static readonly ConcurrentQueue<Action> s_queue = new();

    public static int PendingCount => s_queue.Count;

    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        s_queue.Enqueue(action);
    }

    /// <summary>Runs what was posted before the call; actions posted meanwhile wait for the next drain.</summary>
    public static int Drain()
    {
        var count = s_queue.Count;
        var ran = 0;
        while (ran < count && s_queue.TryDequeue(out var action))
        {
            ran++;
            try
            {
                action();
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
        }

        return ran;
    }

    public static void Clear() => s_queue.Clear();
}
