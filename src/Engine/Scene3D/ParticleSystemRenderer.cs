using Engine.Rendering;

namespace Engine;

/// <summary>
/// Draws the particles of its object's <see cref="ParticleSystem"/> with <see cref="Material"/>, in the draw
/// order of <see cref="Renderer.SortingOrder"/> and for the cameras that draw its object's layer.
/// </summary>
public sealed class ParticleSystemRenderer : Renderer
{
    private ParticleSystemRenderer()
    {
    }

    public Material? Material { get; set; }
}
