/*
 * Supplies a box shape, built anew from transform, offset and size on each call.
 */
using System.Numerics;
using Engine.Collisions;

namespace Engine;

public sealed class BoxCollider2D : Collider2D
{
    private BoxCollider2D()
    {
    }

    public Vector2 Size { get; set; } = Vector2.One;

    internal override Shape2D WorldShape() => Shape2D.Box(Transform, Offset, Size);
}
