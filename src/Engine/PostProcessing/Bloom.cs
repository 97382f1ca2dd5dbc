using Engine.Rendering;

namespace Engine.PostProcessing;

/// <summary>Light bleeding around the bright parts of the picture.</summary>
public sealed class Bloom : PostProcessEffectSettings
{
    /// <summary>How strong the glow is (0 is none).</summary>
    public float Intensity { get; set; }

    /// <summary>The brightness above which pixels glow.</summary>
    public float Threshold { get; set; } = 1f;

    /// <summary>How far the glow spreads (1 to 10).</summary>
    public float Diffusion { get; set; } = 7f;

    public Color Color { get; set; } = Color.White;
}
