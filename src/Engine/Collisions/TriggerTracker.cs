namespace Engine.Collisions;

/// <summary>
/// The trigger pairs (or, when <c>solid</c>, the collision pairs) of one physics world from
/// step to step. A trigger pair is two colliders that overlap, at least one a trigger, at least one on a
/// body, not both on the same body; a collision pair is the same with neither a trigger. Each step reports the
/// pairs that ended (exit) first, then the new ones (enter) and the lasting ones (stay), in collider order.
/// A pair ends when the colliders part, when it no longer qualifies, or when one collider stops taking
/// part (disabled, deactivated, destroyed): the one left gets the exit.
/// </summary>
internal sealed class TriggerTracker<TCollider, TShape>(bool solid = false)
    where TCollider : Behaviour
{
    private Dictionary<(int, int), (TCollider A, TCollider B)> _current = [];
    private Dictionary<(int, int), (TCollider A, TCollider B)> _next = [];

    public int PairCount => _current.Count;

    /// <param name="colliders">The colliders taking part now.</param>
    /// <param name="isTrigger">Per collider: its trigger flag.</param>
    /// <param name="bodies">Per collider: its body marker, or null.</param>
    /// <param name="shapes">Per collider: its world shape.</param>
    /// <param name="overlap">The exact overlap test.</param>
    /// <param name="deliver">Reports a phase to one side (self) about the other.</param>
    public void Step(
        TCollider[] colliders,
        bool[] isTrigger,
        Component?[] bodies,
        TShape[] shapes,
        Func<TShape, TShape, bool> overlap,
        Action<TriggerPhase, TCollider, TCollider> deliver)
    {
        _next.Clear();
        for (var i = 0; i < colliders.Length; i++)
        {
            for (var j = i + 1; j < colliders.Length; j++)
            {
                if (solid ? isTrigger[i] || isTrigger[j] : !isTrigger[i] && !isTrigger[j])
                {
                    continue;
                }

                var bi = bodies[i];
                var bj = bodies[j];
                if ((bi is null && bj is null) || (bi is not null && ReferenceEquals(bi, bj)))
                {
                    continue;
                }

                if (overlap(shapes[i], shapes[j]))
                {
                    _next[Key(colliders[i], colliders[j])] = (colliders[i], colliders[j]);
                }
            }
        }

        var previous = _current;
        _current = _next;
        _next = previous;

        foreach (var (key, pair) in previous)
        {
            if (!_current.ContainsKey(key))
            {
                Both(TriggerPhase.Exit, pair, deliver);
            }
        }

        foreach (var (key, pair) in _current)
        {
            Both(previous.ContainsKey(key) ? TriggerPhase.Stay : TriggerPhase.Enter, pair, deliver);
        }

        previous.Clear();
    }

    public void Clear()
    {
        _current.Clear();
        _next.Clear();
    }

    private static void Both(TriggerPhase phase, (TCollider A, TCollider B) pair, Action<TriggerPhase, TCollider, TCollider> deliver)
    {
        deliver(phase, pair.A, pair.B);
        deliver(phase, pair.B, pair.A);
    }

    private static (int, int) Key(TCollider a, TCollider b) =>
        a.InstanceId < b.InstanceId ? (a.InstanceId, b.InstanceId) : (b.InstanceId, a.InstanceId);
}
