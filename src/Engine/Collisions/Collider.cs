using System.Numerics;
using Engine.Collisions;
using Engine.Core;

namespace Engine;

/// <summary>
/// A shape on an object for ray casts, trigger and collision events. It takes part while it is enabled on
/// an active object. A trigger collider reports overlaps through the trigger callbacks of
/// <see cref="Behaviour"/>, a solid one through the collision callbacks (see <see cref="Physics"/>).
/// </summary>
public abstract class Collider : Behaviour
{
    private protected Collider()
    {
    }

    /// <summary>True: overlaps are reported as trigger events.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>The nearest body marker on this object or above it, or null.</summary>
    public Rigidbody? AttachedRigidbody => SceneObject.GetComponentInParent<Rigidbody>(includeInactive: true);

    /// <summary>The world-aligned box around the collider.</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            var s = WorldShape();
            return (s.Min, s.Max);
        }
    }

    /// <summary>Casts a ray against this collider alone (whatever its layer, enabled or not).</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        if (ray.Direction == Vector3.Zero || !(maxDistance >= 0f))
        {
            return false;
        }

        if (!ShapeMath.Raycast(WorldShape(), ray, maxDistance, out var distance, out var normal))
        {
            return false;
        }

        hit = new RaycastHit(ray.GetPoint(distance), normal, distance, this);
        return true;
    }

    /// <summary>The point of the collider nearest to <paramref name="point"/> (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 point)
    {
        var s = WorldShape();
        if (!s.IsSphere)
        {
            return ShapeMath.ClosestPointOnBox(s, point);
        }

        var d = point - s.Center;
        return d.LengthSquared() <= s.Radius * s.Radius ? point : s.Center + (Vector3.Normalize(d) * s.Radius);
    }

    internal abstract ColliderShape WorldShape();

    protected sealed override void OnEnable() => EngineLoop.Current?.PhysicsWorld.Colliders.Add(this);

    protected sealed override void OnDisable() => EngineLoop.Current?.PhysicsWorld.Colliders.Remove(this);
}
