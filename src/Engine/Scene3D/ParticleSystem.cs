using Engine.Core;
using Engine.Rendering;

namespace Engine;

/// <summary>
/// An emitter of particles: how long it runs, whether it loops, and what each particle starts with. Its
/// particles are drawn by the <see cref="ParticleSystemRenderer"/> of its object, which it brings along.
/// The settings only: nothing emits or simulates yet.
/// </summary>
[RequireComponent(typeof(ParticleSystemRenderer))]
public sealed class ParticleSystem : Component
{
    private ParticleSystem()
    {
    }

    /// <summary>Seconds of one run.</summary>
    public float Duration { get; set; } = 5f;

    public bool Loop { get; set; } = true;

    /// <summary>Whether it starts with its object.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Seconds a particle lives.</summary>
    public float StartLifetime { get; set; } = 5f;

    /// <summary>World units per second a particle starts with.</summary>
    public float StartSpeed { get; set; } = 5f;

    /// <summary>A particle's size in world units.</summary>
    public float StartSize { get; set; } = 1f;

    public Color StartColor { get; set; } = Color.White;

    /// <summary>The share of gravity particles fall with.</summary>
    public float GravityModifier { get; set; }

    /// <summary>Particles emitted per second.</summary>
    public float EmissionRate { get; set; } = 10f;

    /// <summary>The most particles alive at once.</summary>
    public int MaxParticles { get; set; } = 1000;

    /// <summary>The renderer of its particles, on the same object.</summary>
    public ParticleSystemRenderer? Renderer => SceneObject.GetComponent<ParticleSystemRenderer>();
}
