using StbTrueTypeSharp;

namespace Engine.Text;

/// <summary>One TrueType/OpenType face, rasterised with stb_truetype. Not safe for concurrent use.</summary>
public sealed unsafe class FontFace : IDisposable
{
    private readonly StbTrueType.stbtt_fontinfo _info;
    private readonly int _ascent;
    private readonly int _descent;
    private readonly int _lineGap;
    private bool _disposed;

    private FontFace(StbTrueType.stbtt_fontinfo info)
    {
        _info = info;
        int ascent, descent, lineGap;
        StbTrueType.stbtt_GetFontVMetrics(info, &ascent, &descent, &lineGap);
        _ascent = ascent;
        _descent = descent;
        _lineGap = lineGap;
    }

    ~FontFace() => Release();

    /// <summary>Loads face <paramref name="index"/> of a font file (a collection may hold several); null when the data is not a usable font.</summary>
    public static FontFace? Load(byte[]? data, int index = 0)
    {
        if (data is null || !SfntHeader.TryGetFaceOffset(data, index, out var offset))
        {
            return null;
        }

        var info = StbTrueType.CreateFont(data, offset);
        return info is null ? null : new FontFace(info);
    }

    /// <summary>The face's glyph index for a Unicode codepoint; 0 when the face has no glyph for it.</summary>
    public int FindGlyph(int codepoint)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        return codepoint is < 0 or > 0x10FFFF ? 0 : StbTrueType.stbtt_FindGlyphIndex(_info, codepoint);
    }

    public bool HasGlyph(int codepoint) => FindGlyph(codepoint) != 0;

    /// <summary>Scale from font units to pixels, where <paramref name="pixelSize"/> is the em size.</summary>
    public float ScaleFor(float pixelSize)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        return StbTrueType.stbtt_ScaleForMappingEmToPixels(_info, pixelSize);
    }

    public FontLineMetrics GetLineMetrics(float pixelSize)
    {
        var scale = ScaleFor(pixelSize);
        return new FontLineMetrics(_ascent * scale, _descent * scale, _lineGap * scale);
    }

    /// <summary>Horizontal advance of a glyph in pixels.</summary>
    public float GetAdvance(int glyph, float pixelSize)
    {
        var scale = ScaleFor(pixelSize);
        int advance, bearing;
        StbTrueType.stbtt_GetGlyphHMetrics(_info, glyph, &advance, &bearing);
        return advance * scale;
    }

    /// <summary>Kerning adjustment between two glyphs of this face, in pixels.</summary>
    public float GetKerning(int left, int right, float pixelSize)
    {
        var scale = ScaleFor(pixelSize);
        return StbTrueType.stbtt_GetGlyphKernAdvance(_info, left, right) * scale;
    }

    /// <summary>Rasterises a glyph; an empty glyph (a space) gives a zero-sized bitmap with its advance.</summary>
    public GlyphBitmap Rasterize(int glyph, float pixelSize)
    {
        var scale = ScaleFor(pixelSize);
        var advance = GetAdvance(glyph, pixelSize);
        int x0, y0, x1, y1;
        StbTrueType.stbtt_GetGlyphBitmapBox(_info, glyph, scale, scale, &x0, &y0, &x1, &y1);
        var width = x1 - x0;
        var height = y1 - y0;
        if (width <= 0 || height <= 0)
        {
            return new GlyphBitmap([], 0, 0, 0, 0, advance);
        }

        var coverage = new byte[width * height];
        fixed (byte* p = coverage)
        {
            StbTrueType.stbtt_MakeGlyphBitmap(_info, p, width, height, width, scale, scale, glyph);
        }

        return new GlyphBitmap(coverage, width, height, x0, y0, advance);
    }

    public void Dispose()
    {
        Release();
        GC.SuppressFinalize(this);
    }

    private void Release()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _info.Dispose();
    }
}
