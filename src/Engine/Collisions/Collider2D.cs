using System.Numerics;
using Engine.Collisions;
using Engine.Core;

namespace Engine;

/// <summary>
/// A shape in the world's x-y plane for 2D queries and 2D trigger events; 2D colliders meet only each
/// other. It takes part while it is enabled on an active object.
/// </summary>
public abstract class Collider2D : Behaviour
{
    private protected Collider2D()
    {
    }

    public bool IsTrigger { get; set; }

    /// <summary>The shape's centre relative to the object, in its own space.</summary>
    public Vector2 Offset { get; set; }

    /// <summary>The nearest 2D body marker on this object or above it, or null.</summary>
    public Rigidbody2D? AttachedRigidbody => SceneObject.GetComponentInParent<Rigidbody2D>(includeInactive: true);

    public bool OverlapPoint(Vector2 point) => ShapeMath2D.Contains(WorldShape(), point);

    internal abstract Shape2D WorldShape();

    protected sealed override void OnEnable() => EngineLoop.Current?.PhysicsWorld.Colliders2D.Add(this);

    protected sealed override void OnDisable() => EngineLoop.Current?.PhysicsWorld.Colliders2D.Remove(this);
}
