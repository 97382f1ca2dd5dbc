namespace Engine;

/// <summary>The body marker of the 2D colliders (see <see cref="Rigidbody"/>).</summary>
public sealed class Rigidbody2D : Component
{
    private Rigidbody2D()
    {
    }

    /// <summary>Kept for callers that set it; every body is moved by its transform alone.</summary>
    public bool IsKinematic { get; set; } = true;
}
