using Engine.Rendering;

namespace Engine.PostProcessing;

/// <summary>Exposure, contrast, saturation and a colour filter over the whole picture.</summary>
public sealed class ColorGrading : PostProcessEffectSettings
{
    /// <summary>Exposure change in stops.</summary>
    public float PostExposure { get; set; }

    /// <summary>-100 to 100; 0 leaves the picture as it is.</summary>
    public float Contrast { get; set; }

    /// <summary>-100 to 100; 0 leaves the picture as it is.</summary>
    public float Saturation { get; set; }

    public Color ColorFilter { get; set; } = Color.White;
}
