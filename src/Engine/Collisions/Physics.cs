using System.Numerics;
using Engine.Collisions;
using Engine.Core;

namespace Engine;

/// <summary>
/// Ray casts and overlap queries against the running loop's colliders (box, sphere and plane), and the
/// trigger and collision events between them. Without a loop nothing is hit.
/// <para>
/// Trigger events: after the FixedUpdate of every fixed step, each pair of overlapping colliders of which
/// at least one is a trigger and at least one sits on a <see cref="Rigidbody"/> (the same body does not
/// count twice) reports OnTriggerEnter on the first step, OnTriggerStay on every later one and
/// OnTriggerExit on the first step they no longer qualify, to the behaviours of both sides, each given
/// the other collider. When one collider is disabled, deactivated or destroyed, the other side gets the
/// exit at the next step (with the collider that went away as <c>other</c>); the side that went away
/// gets nothing.
/// </para>
/// <para>
/// Collision events follow the same rules for pairs of overlapping solid colliders (neither a trigger, at
/// least one on a body, not both on the same body): OnCollisionEnter, OnCollisionStay and OnCollisionExit,
/// each given a <see cref="Collision"/> that names the other side. There is no simulation: bodies move only
/// when their transforms are moved, so colliders overlap rather than bounce.
/// </para>
/// </summary>
public static class Physics
{
    /// <summary>Every layer.</summary>
    public const int AllLayers = ~0;

    /// <summary>Every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << Layers.IgnoreRaycast);

    private static PhysicsWorld? World => EngineLoop.Current?.PhysicsWorld;

    /// <summary>Whether ray casts and overlap queries see trigger colliders; kept by the running loop, true by default.</summary>
    public static bool QueriesHitTriggers
    {
        get => World?.QueriesHitTriggers ?? true;
        set
        {
            if (World is { } world)
            {
                world.QueriesHitTriggers = value;
            }
        }
    }

    /// <summary>True when the ray hits a collider of the mask within <paramref name="maxDistance"/>; the nearest hit goes to <paramref name="hit"/>.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hit = default;
        var found = false;
        foreach (var h in Hits(ray, maxDistance, layerMask))
        {
            if (!found || h.Distance < hit.Distance)
            {
                hit = h;
                found = true;
            }
        }

        return found;
    }

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(ray, out _, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask);

    /// <summary>Every hit along the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var hits = Hits(ray, maxDistance, layerMask);
        // A stable sort: equal distances keep the order the colliders were enabled in.
        return [.. hits.OrderBy(h => h.Distance)];
    }

    /// <summary>The colliders of the mask that touch the sphere.</summary>
    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers)
    {
        var world = World;
        if (world is null || !(radius >= 0f))
        {
            return [];
        }

        var probe = ColliderShape.FromSphere(center, radius);
        var result = new List<Collider>();
        foreach (var c in world.Colliders.Items)
        {
            if (Eligible(c, layerMask, world) && ShapeMath.Overlap(probe, c.WorldShape()))
            {
                result.Add(c);
            }
        }

        return [.. result];
    }

    private static List<RaycastHit> Hits(Ray ray, float maxDistance, int layerMask)
    {
        var hits = new List<RaycastHit>();
        var world = World;
        if (world is null || ray.Direction == Vector3.Zero || !(maxDistance >= 0f))
        {
            return hits;
        }

        foreach (var c in world.Colliders.Items)
        {
            if (Eligible(c, layerMask, world) && ShapeMath.Raycast(c.WorldShape(), ray, maxDistance, out var distance, out var normal))
            {
                hits.Add(new RaycastHit(ray.GetPoint(distance), normal, distance, c));
            }
        }

        return hits;
    }

    private static bool Eligible(Collider c, int layerMask, PhysicsWorld world) =>
        c.IsActiveAndEnabled && Layers.Contains(layerMask, c.Layer) && (world.QueriesHitTriggers || !c.IsTrigger);
}
