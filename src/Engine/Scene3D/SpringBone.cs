using System.Numerics;

namespace Engine;

/// <summary>
/// A bone of hair or cloth that swings after its object's motion: it pulls toward its rest direction with
/// <see cref="Stiffness"/>, loses speed with <see cref="Drag"/>, falls with <see cref="Gravity"/> and keeps
/// <see cref="Radius"/> away from colliders. The settings only: nothing moves the bones yet.
/// </summary>
public sealed class SpringBone : Behaviour
{
    private SpringBone()
    {
    }

    /// <summary>The next bone along the chain, whose direction from this one the spring keeps; null at a chain's end.</summary>
    public Transform? Child { get; set; }

    /// <summary>The bone's rest direction in its own space.</summary>
    public Vector3 BoneAxis { get; set; } = -Vector3.UnitY;

    /// <summary>How strongly the bone returns to rest, per step.</summary>
    public float Stiffness { get; set; } = 0.01f;

    /// <summary>The share of its speed the bone loses per step (0 to 1).</summary>
    public float Drag { get; set; } = 0.4f;

    /// <summary>The constant pull on the bone's tip, in world units per step.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -0.0001f, 0f);

    /// <summary>The bone's thickness against colliders, in world units.</summary>
    public float Radius { get; set; } = 0.05f;
}
