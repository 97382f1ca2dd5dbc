using System.Runtime.CompilerServices;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Text;

/// <summary>
/// Rasterises a <see cref="Font"/>'s glyphs on demand: for a character and pixel size, the first face of the
/// chain that has the glyph draws it, once, into the shared <see cref="Atlas"/>. Line metrics come from the
/// first face. Faces that do not load are skipped; a font without faces yields empty glyphs.
/// </summary>
public sealed class FontRasterizer
{
    [ProcessWide("a cache that lives as long as the font it is keyed by")]
    private static readonly ConditionalWeakTable<Font, FontRasterizer> s_byFont = new();

    private readonly List<FontFace> _faces = [];
    private readonly Dictionary<(int Codepoint, int Size), Glyph> _glyphs = [];
    private readonly Dictionary<int, FontLineMetrics> _lineMetrics = [];
    private readonly Lock _gate = new();

    public FontRasterizer(Font font, GlyphAtlas? atlas = null)
    {
        ArgumentNullException.ThrowIfNull(font);
        Font = font;
        Atlas = atlas ?? new GlyphAtlas();
        foreach (var data in font.Faces)
        {
            var face = FontFace.Shared(data);
            if (face is not null)
            {
                _faces.Add(face);
            }
        }
    }

    /// <summary>The rasteriser shared by everything that draws or measures this font instance.</summary>
    public static FontRasterizer For(Font font)
    {
        ArgumentNullException.ThrowIfNull(font);
        return s_byFont.GetValue(font, f => new FontRasterizer(f));
    }

    /// <summary>Larger sizes are drawn at this size: a bigger glyph would not fit an atlas page.</summary>
    public const int MaxPixelSize = 1024;

    public Font Font { get; }
    public GlyphAtlas Atlas { get; }

    /// <summary>The faces that loaded, in fallback order.</summary>
    public IReadOnlyList<FontFace> Faces => _faces;

    public bool HasFaces => _faces.Count > 0;

    /// <summary>Font sizes are whole pixels in the glyph cache.</summary>
    public static int ToPixelSize(float fontSize) =>
        float.IsFinite(fontSize) && fontSize > 0f ? Math.Max(1, (int)MathF.Round(Math.Min(fontSize, MaxPixelSize))) : 0;

    public FontLineMetrics GetLineMetrics(int pixelSize)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(pixelSize);
        lock (_gate)
        {
            if (!_lineMetrics.TryGetValue(pixelSize, out var metrics))
            {
                metrics = HasFaces ? _faces[0].GetLineMetrics(pixelSize) : FontLineMetrics.Fallback(pixelSize);
                _lineMetrics[pixelSize] = metrics;
            }

            return metrics;
        }
    }

    /// <summary>The index in the chain of the first face that has the character, or -1.</summary>
    public int FindFace(int codepoint)
    {
        lock (_gate)
        {
            return FindFaceUnlocked(codepoint, out _);
        }
    }

    public Glyph GetGlyph(int codepoint, int pixelSize)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(pixelSize);
        lock (_gate)
        {
            if (_glyphs.TryGetValue((codepoint, pixelSize), out var glyph))
            {
                return glyph;
            }

            glyph = Rasterize(codepoint, pixelSize);
            _glyphs[(codepoint, pixelSize)] = glyph;
            return glyph;
        }
    }

    /// <summary>Kerning between two glyphs of the same size; zero when different faces drew them.</summary>
    public float GetKerning(in Glyph left, in Glyph right)
    {
        if (left.Face < 0 || left.Face != right.Face || left.PixelSize != right.PixelSize || left.IsMissing || right.IsMissing)
        {
            return 0f;
        }

        lock (_gate)
        {
            return _faces[left.Face].GetKerning(left.GlyphIndex, right.GlyphIndex, left.PixelSize);
        }
    }

    private int FindFaceUnlocked(int codepoint, out int glyphIndex)
    {
        for (var i = 0; i < _faces.Count; i++)
        {
            glyphIndex = _faces[i].FindGlyph(codepoint);
            if (glyphIndex != 0)
            {
                return i;
            }
        }

        glyphIndex = 0;
        return -1;
    }

    private Glyph Rasterize(int codepoint, int pixelSize)
    {
        if (!HasFaces)
        {
            return new Glyph(codepoint, pixelSize, -1, 0, 0f, 0, 0, AtlasRegion.None, true);
        }

        var faceIndex = FindFaceUnlocked(codepoint, out var glyphIndex);
        var missing = faceIndex < 0;
        if (missing)
        {
            faceIndex = 0;
        }

        var bitmap = _faces[faceIndex].Rasterize(glyphIndex, pixelSize);
        var region = Atlas.Add(bitmap.Width, bitmap.Height, bitmap.Coverage);
        return new Glyph(codepoint, pixelSize, faceIndex, glyphIndex, bitmap.Advance, bitmap.OffsetX, bitmap.OffsetY, region, missing);
    }
}
