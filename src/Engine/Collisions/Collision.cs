namespace Engine;

/// <summary>
/// What a collision callback learns about the other side of a pair of solid colliders: the other collider,
/// its body (null when it has none) and its object.
/// </summary>
public sealed class Collision
{
    internal Collision(Collider collider)
    {
        Collider = collider;
        Rigidbody = collider.AttachedRigidbody;
    }

    /// <summary>The other collider of the pair.</summary>
    public Collider Collider { get; }

    /// <summary>The other collider's body, or null.</summary>
    public Rigidbody? Rigidbody { get; }

    public SceneObject SceneObject => Collider.SceneObject;

    public Transform Transform => Collider.Transform;
}
