using Engine.Collisions;

namespace Engine;

/// <summary>A circle; its radius grows with the larger of the object's x and y scale.</summary>
public sealed class CircleCollider2D : Collider2D
{
    private CircleCollider2D()
    {
    }

    public float Radius { get; set; } = 0.5f;

    internal override Shape2D WorldShape() => Shape2D.Circle(Transform, Offset, Radius);
}
