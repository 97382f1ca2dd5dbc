using System.Collections.Concurrent;
using Engine.Core;

namespace Shell.Update;


/// <summary>
/// The coordinator of the traversal pool: one background thread, kept and parked between traversals, that
/// takes each traversal's snapshot and hands its parts to the workers. Starting a thread for every
/// traversal cost more than a whole catalogue's comparison.
/// </summary>
internal static class TraverseCoordinator
{
    [Engine.Core.ProcessWide("the pool's one coordinator thread, parked between traversals; it holds nothing of the last one")]
    private static readonly BlockingCollection<Action> s_work = [];

    [Engine.Core.ProcessWide("started once with the first traversal")]
    private static int s_started;

    public static void Post(Action traverse)
    {
        if (Interlocked.Exchange(ref s_started, 1) == 0)
        {
            new Thread(Run) { IsBackground = true, Name = "TraverseInThread" }.Start();
        }

        s_work.Add(traverse);
    }

    private static void Run()
    {
        try
        {
            foreach (var traverse in s_work.GetConsumingEnumerable())
            {
                try
                {
                    traverse();
                }
                catch (Exception e)
                {
                    Debugger.LogException(e);
                }
            }
        }
        catch (Exception e)
        {
            Debugger.LogException(e);
        }
    }
}
