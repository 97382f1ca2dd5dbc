namespace Engine.Text;

/// <summary>Where a glyph lies in a <see cref="GlyphAtlas"/>: page index and pixel rectangle. Page is -1 for a glyph with no pixels.</summary>
public readonly record struct AtlasRegion(int Page, int X, int Y, int Width, int Height)
{
    public static AtlasRegion None => new(-1, 0, 0, 0, 0);

    public bool IsEmpty => Page < 0 || Width <= 0 || Height <= 0;
}
