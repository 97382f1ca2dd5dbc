/*
 * Steps the routines of one loop from a list kept in start order. Start runs a new routine to its
 * first wait at once; after that StepWaiting resumes those whose wait is over, and StepEndOfFrame
 * those waiting for the end of the frame. Ended routines stay in the list until Compact, which
 * must not run during either pass because removal shifts the indexes.
 */
using System.Collections;
using Engine.Core;

namespace Engine.Routines;

/// <summary>The loop's routines in the order they were started.</summary>
internal sealed class RoutineScheduler(EngineLoop loop)
{
    private readonly List<Routine> _routines = [];

    public int Count => _routines.Count;

    public Routine Start(Behaviour owner, IEnumerator iterator)
    {
        var routine = new Routine(owner, iterator);
        // A refused routine is returned already stopped, so a routine that yields it carries on
        // without waiting.
        if (!owner.IsAlive || owner.Destroying || !owner.Enabled || !owner.SceneObject.ActiveInHierarchy)
        {
            EngineLog.Warning($"A routine cannot start on {owner.GetType().Name} of {owner.Name}: the component is disabled, destroyed or its object inactive.");
            routine.Stop();
            return routine;
        }

        owner.Routines.Add(routine);
        _routines.Add(routine);
        var t = loop.TimeState;
        routine.Step(t.FrameCount, t.TimeSinceStart, loop.Clock.Now - t.StartClock);
        return routine;
    }

    /// <summary>Resumes the routines whose wait is over (routines started meanwhile wait for the next frame).</summary>
    public void StepWaiting()
    {
        var t = loop.TimeState;
        // A step can append to the list through Start; an index with a fixed count tolerates that,
        // where a foreach would throw.
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.IsDone || r.Wait == WaitKind.EndOfFrame)
            {
                continue;
            }

            var realtime = loop.Clock.Now - t.StartClock;
            if (r.IsReady(t.FrameCount, t.TimeSinceStart, realtime))
            {
                r.Step(t.FrameCount, t.TimeSinceStart, realtime);
            }
        }
    }

    public void StepEndOfFrame()
    {
        var t = loop.TimeState;
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (!r.IsDone && r.Wait == WaitKind.EndOfFrame)
            {
                r.Step(t.FrameCount, t.TimeSinceStart, loop.Clock.Now - t.StartClock);
            }
        }
    }

    public void Compact() => _routines.RemoveAll(r => r.IsDone);
}
