using System.Numerics;
using Engine.Collisions;

namespace Engine;

/// <summary>A sphere around <see cref="Center"/>; its radius grows with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    private SphereCollider()
    {
    }

    public Vector3 Center { get; set; }

    public float Radius { get; set; } = 0.5f;

    internal override ColliderShape WorldShape() => ColliderShape.Sphere(Transform, Center, Radius);
}
