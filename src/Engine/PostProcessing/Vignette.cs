using System.Numerics;
using Engine.Rendering;

namespace Engine.PostProcessing;

/// <summary>Darkening toward the edges of the picture.</summary>
public sealed class Vignette : PostProcessEffectSettings
{
    /// <summary>How dark the edges get (0 to 1).</summary>
    public float Intensity { get; set; }

    /// <summary>How soft the edge of the dark border is (0 to 1).</summary>
    public float Smoothness { get; set; } = 0.2f;

    /// <summary>The centre of the clear part, in viewport units.</summary>
    public Vector2 Center { get; set; } = new(0.5f, 0.5f);

    public Color Color { get; set; } = Color.Black;
}
