using System.Numerics;
using Engine.Collisions;

namespace Engine;

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/>, in the object's own space.</summary>
public sealed class BoxCollider : Collider
{
    private BoxCollider()
    {
    }

    public Vector3 Center { get; set; }

    public Vector3 Size { get; set; } = Vector3.One;

    internal override ColliderShape WorldShape() => ColliderShape.Box(Transform, Center, Size);
}
