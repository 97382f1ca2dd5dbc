using System.Numerics;
using Engine.Collisions;
using Engine.Core;

namespace Engine;

/// <summary>
/// Queries against the running loop's 2D colliders, in the world's x-y plane. Their trigger events work
/// as those of <see cref="Physics"/>, with <see cref="Rigidbody2D"/> bodies and the 2D callbacks.
/// </summary>
public static class Physics2D
{
    private static PhysicsWorld? World => EngineLoop.Current?.PhysicsWorld;

    /// <summary>The nearest 2D collider of the mask along the ray within <paramref name="distance"/>.</summary>
    public static bool Raycast(Vector2 origin, Vector2 direction, out RaycastHit2D hit, float distance = float.PositiveInfinity, int layerMask = Physics.DefaultRaycastLayers)
    {
        hit = default;
        var world = World;
        var length = direction.Length();
        if (world is null || !(length > 0f) || !float.IsFinite(length) || !(distance >= 0f))
        {
            return false;
        }

        direction /= length;
        var found = false;
        foreach (var c in world.Colliders2D.Items)
        {
            if (Eligible(c, layerMask, world)
                && ShapeMath2D.Raycast(c.WorldShape(), origin, direction, distance, out var d, out var normal)
                && (!found || d < hit.Distance))
            {
                hit = new RaycastHit2D(origin + (direction * d), normal, d, c);
                found = true;
            }
        }

        return found;
    }

    /// <summary>The first 2D collider of the mask (in the order they were enabled) that holds the point.</summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = Physics.AllLayers)
    {
        var world = World;
        if (world is null)
        {
            return null;
        }

        foreach (var c in world.Colliders2D.Items)
        {
            if (Eligible(c, layerMask, world) && c.OverlapPoint(point))
            {
                return c;
            }
        }

        return null;
    }

    private static bool Eligible(Collider2D c, int layerMask, PhysicsWorld world) =>
        c.IsActiveAndEnabled && Layers.Contains(layerMask, c.Layer) && (world.QueriesHitTriggers || !c.IsTrigger);
}
