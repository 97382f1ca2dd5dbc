namespace Engine;

/// <summary>The other side of a pair of solid 2D colliders (see <see cref="Collision"/>).</summary>
public sealed class Collision2D
{
    internal Collision2D(Collider2D collider)
    {
        Collider = collider;
        Rigidbody = collider.AttachedRigidbody;
    }

    /// <summary>The other collider of the pair.</summary>
    public Collider2D Collider { get; }

    /// <summary>The other collider's body, or null.</summary>
    public Rigidbody2D? Rigidbody { get; }

    public SceneObject SceneObject => Collider.SceneObject;

    public Transform Transform => Collider.Transform;
}
