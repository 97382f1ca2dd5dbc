namespace Engine;

/// <summary>
/// Marks an object (with its colliders and those of its children) as a body that takes part in trigger
/// and collision events. There is no simulation: a body moves only when its transform is moved.
/// </summary>
public sealed class Rigidbody : Component
{
    private Rigidbody()
    {
    }

    /// <summary>Kept for callers that set it; every body is moved by its transform alone.</summary>
    public bool IsKinematic { get; set; } = true;
}
