namespace Engine.Text;

/// <summary>
/// One character of laid-out text (one per codepoint of the source, line breaks and spaces included).
/// <see cref="Quad"/> is where its glyph is drawn, in the same space as the layout rectangle; it is empty for a
/// character without pixels. <see cref="Region"/> is the glyph's place in the rasteriser's atlas.
/// </summary>
public readonly record struct LaidOutCharacter(
    int SourceIndex,
    int SourceLength,
    int Codepoint,
    int Line,
    float PenX,
    float Advance,
    Rendering.RectF Quad,
    AtlasRegion Region)
{
    public bool IsVisible => !Region.IsEmpty;
}
