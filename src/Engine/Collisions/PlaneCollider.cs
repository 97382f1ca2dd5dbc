using System.Numerics;
using Engine.Collisions;

namespace Engine;

/// <summary>
/// A flat rectangle through the object's position, lying in its local x-z plane (its normal is the
/// object's up), <see cref="Size"/> units across. Rays hit it from either side; the normal faces the ray.
/// </summary>
public sealed class PlaneCollider : Collider
{
    private PlaneCollider()
    {
    }

    /// <summary>Extent along local x and local z.</summary>
    public Vector2 Size { get; set; } = new(10f, 10f);

    internal override ColliderShape WorldShape() => ColliderShape.Box(Transform, Vector3.Zero, new Vector3(Size.X, 0f, Size.Y));
}
