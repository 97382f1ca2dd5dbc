using System.Numerics;

namespace Engine;

/// <summary>Where a 2D ray met a 2D collider.</summary>
public readonly record struct RaycastHit2D(Vector2 Point, Vector2 Normal, float Distance, Collider2D? Collider)
{
    public Transform? Transform => Collider?.Transform;

    public SceneObject? SceneObject => Collider?.SceneObject;
}
