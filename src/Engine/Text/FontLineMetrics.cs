namespace Engine.Text;

/// <summary>Vertical metrics of a face at one pixel size, in pixels; y grows downwards, so descent is negative.</summary>
public readonly record struct FontLineMetrics(float Ascent, float Descent, float LineGap)
{
    /// <summary>Distance from one baseline to the next.</summary>
    public float LineHeight => Ascent - Descent + LineGap;

    /// <summary>Metrics for a font that has no face: a plausible box so layout still has a shape.</summary>
    public static FontLineMetrics Fallback(float pixelSize) => new(pixelSize * 0.8f, -pixelSize * 0.2f, 0f);
}
