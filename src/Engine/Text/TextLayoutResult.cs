using Engine.Rendering;

namespace Engine.Text;

/// <summary>Text laid out in a rectangle: positioned glyph quads per character and metrics per line.</summary>
public sealed class TextLayoutResult
{
    internal TextLayoutResult(
        FontRasterizer? rasterizer,
        int pixelSize,
        IReadOnlyList<LaidOutCharacter> characters,
        IReadOnlyList<TextLine> lines,
        RectF bounds)
    {
        Rasterizer = rasterizer;
        PixelSize = pixelSize;
        Characters = characters;
        Lines = lines;
        Bounds = bounds;
    }

    public static TextLayoutResult Empty { get; } = new(null, 0, [], [], default);

    /// <summary>Owner of the atlas the characters' regions point into; null for an empty layout.</summary>
    public FontRasterizer? Rasterizer { get; }

    public int PixelSize { get; }
    public IReadOnlyList<LaidOutCharacter> Characters { get; }
    public IReadOnlyList<TextLine> Lines { get; }

    /// <summary>The box the lines take: widest line by the lines' height, placed by the alignment.</summary>
    public RectF Bounds { get; }
}
