/*
 * Turns the colliders of one loop into enter, stay and exit callbacks once per fixed step, 3D
 * before 2D. Each half takes a snapshot of its registry, reads flags, bodies and shapes into
 * parallel arrays, and hands these to a trigger tracker and then to a solid one. The trackers call
 * back into the Deliver methods with a phase and a pair, and these choose the behaviours to
 * notify. Pairs live in the trackers from one step to the next, so the registries and the trackers
 * have to be emptied together.
 */
using Engine.Core;

namespace Engine.Collisions;

/// <summary>
/// The colliders of one loop and their trigger and collision pairs. <see cref="Step"/> runs after the
/// FixedUpdate of every fixed step. Trigger and collision callbacks go to the behaviours of each collider's
/// object and, when it is another object, of the object of its body; every awakened behaviour there hears
/// them, enabled or not, while its object is active. Triggers are reported before collisions.
/// </summary>
internal sealed class PhysicsWorld
{
    private readonly TriggerTracker<Collider, ColliderShape> _triggers = new();
    private readonly TriggerTracker<Collider2D, Shape2D> _triggers2D = new();
    /// <summary>
    /// With solid set, a tracker pairs colliders of which neither is a trigger. Both kinds get the
    /// same flags array and pick their own pairs from it.
    /// </summary>
    private readonly TriggerTracker<Collider, ColliderShape> _collisions = new(solid: true);
    private readonly TriggerTracker<Collider2D, Shape2D> _collisions2D = new(solid: true);

    public ColliderRegistry<Collider> Colliders { get; } = new();

    public ColliderRegistry<Collider2D> Colliders2D { get; } = new();

    public bool QueriesHitTriggers { get; set; } = true;

    public void Step()
    {
        Step3D();
        Step2D();
    }

    public void Clear()
    {
        Colliders.Clear();
        Colliders2D.Clear();
        // Step hands the trackers their callback on each call and Clear hands them none, so pairs
        // are dropped here without exit events.
        _triggers.Clear();
        _triggers2D.Clear();
        _collisions.Clear();
        _collisions2D.Clear();
    }

    private void Step3D()
    {
        // An empty registry is not enough to skip the step: pairs left from the step before still
        // have to be ended, and only the tracker steps below do that.
        if (Colliders.Count == 0 && _triggers.PairCount == 0 && _collisions.PairCount == 0)
        {
            return;
        }

        // Callbacks run during the tracker steps and may enable or destroy colliders, so the work
        // goes over a snapshot. Index i must mean the same collider in all four arrays.
        var colliders = Colliders.Snapshot();
        var triggers = new bool[colliders.Length];
        var bodies = new Component?[colliders.Length];
        var shapes = new ColliderShape[colliders.Length];
        for (var i = 0; i < colliders.Length; i++)
        {
            triggers[i] = colliders[i].IsTrigger;
            bodies[i] = colliders[i].AttachedRigidbody;
            shapes[i] = colliders[i].WorldShape();
        }

        _triggers.Step(colliders, triggers, bodies, shapes, static (a, b) => ShapeMath.Overlap(a, b), Deliver);
        _collisions.Step(colliders, triggers, bodies, shapes, static (a, b) => ShapeMath.Overlap(a, b), DeliverCollision);
    }

    private void Step2D()
    {
        if (Colliders2D.Count == 0 && _triggers2D.PairCount == 0 && _collisions2D.PairCount == 0)
        {
            return;
        }

        var colliders = Colliders2D.Snapshot();
        var triggers = new bool[colliders.Length];
        var bodies = new Component?[colliders.Length];
        var shapes = new Shape2D[colliders.Length];
        for (var i = 0; i < colliders.Length; i++)
        {
            triggers[i] = colliders[i].IsTrigger;
            bodies[i] = colliders[i].AttachedRigidbody;
            shapes[i] = colliders[i].WorldShape();
        }

        _triggers2D.Step(colliders, triggers, bodies, shapes, static (a, b) => ShapeMath2D.Overlap(a, b), Deliver2D);
        // Uses the shapes computed before the trigger pass, so a collider moved by a trigger
        // callback is still tested here where it stood earlier; its new place counts from the next
        // step.
        _collisions2D.Step(colliders, triggers, bodies, shapes, static (a, b) => ShapeMath2D.Overlap(a, b), DeliverCollision2D);
    }

    /// <summary>
    /// Checks self at the moment of delivery, because an earlier callback of the same step may have
    /// disabled it; this is also why a collider that went away hears no exit. The state of other is
    /// not checked, as an exit may have to name a disabled collider.
    /// </summary>
    private static void Deliver(TriggerPhase phase, Collider self, Collider other)
    {
        if (!self.IsActiveAndEnabled)
        {
            return;
        }

        foreach (var b in Receivers(self, self.AttachedRigidbody))
        {
            // The try sits inside the loop so that one throwing behaviour is logged and the
            // remaining receivers still get the event.
            try
            {
                b.RaiseTrigger(phase, other);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
        }
    }

    private static void Deliver2D(TriggerPhase phase, Collider2D self, Collider2D other)
    {
        if (!self.IsActiveAndEnabled)
        {
            return;
        }

        foreach (var b in Receivers(self, self.AttachedRigidbody))
        {
            try
            {
                b.RaiseTrigger2D(phase, other);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
        }
    }

    private static void DeliverCollision(TriggerPhase phase, Collider self, Collider other)
    {
        if (!self.IsActiveAndEnabled)
        {
            return;
        }

        // One instance is shared by all receivers of this side. It reads the other collider's body
        // here, so a later receiver sees the same body even if an earlier one changes it.
        var collision = new Collision(other);
        foreach (var b in Receivers(self, self.AttachedRigidbody))
        {
            try
            {
                b.RaiseCollision(phase, collision);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
        }
    }

    private static void DeliverCollision2D(TriggerPhase phase, Collider2D self, Collider2D other)
    {
        if (!self.IsActiveAndEnabled)
        {
            return;
        }

        var collision = new Collision2D(other);
        foreach (var b in Receivers(self, self.AttachedRigidbody))
        {
            try
            {
                b.RaiseCollision2D(phase, collision);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
        }
    }

    /// <summary>
    /// Lists the collider's own object first, then the body's. With a collider on a child and the
    /// body on its parent, the child's behaviours hear the event before the parent's; when both sit
    /// on one object, the reference check keeps its behaviours from being listed twice. The list is
    /// complete before the first callback runs.
    /// </summary>
    private static List<Behaviour> Receivers(Component collider, Component? body)
    {
        var list = new List<Behaviour>();
        Add(collider.SceneObject, list);
        if (body is not null && !ReferenceEquals(body.SceneObject, collider.SceneObject))
        {
            Add(body.SceneObject, list);
        }

        return list;

        static void Add(SceneObject obj, List<Behaviour> into)
        {
            if (!obj.IsAlive || !obj.ActiveInHierarchy)
            {
                return;
            }

            foreach (var b in obj.GetComponents<Behaviour>())
            {
                if (b.Awakened)
                {
                    into.Add(b);
                }
            }
        }
    }
}
