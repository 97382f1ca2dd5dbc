namespace Engine.Text;

/// <summary>
/// A glyph at one pixel size, as the rasteriser cached it. <see cref="Face"/> is the index of the face in the
/// font's chain that drew it (-1 when the font has no face). <see cref="OffsetX"/>/<see cref="OffsetY"/> place the
/// bitmap's top-left corner relative to the pen on the baseline, y down. <see cref="IsMissing"/> is true when no
/// face has the character; such a glyph shows the first face's "missing" box.
/// </summary>
public readonly record struct Glyph(
    int Codepoint,
    int PixelSize,
    int Face,
    int GlyphIndex,
    float Advance,
    int OffsetX,
    int OffsetY,
    AtlasRegion Region,
    bool IsMissing)
{
    public int Width => Region.Width;
    public int Height => Region.Height;
    public bool HasPixels => !Region.IsEmpty;
}
