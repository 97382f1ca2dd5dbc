using System.Runtime.CompilerServices;
using Engine.Core;
using StbTrueTypeSharp;

namespace Engine.Text;

/// <summary>
/// One TrueType/OpenType face, rasterised with stb_truetype. One face may serve several fonts, so its calls
/// are serialised. Its copy of the font data is freed when the face is collected.
/// </summary>
public sealed unsafe class FontFace
{
    [ProcessWide("a cache that lives as long as the font data it is keyed by")]
    private static readonly ConditionalWeakTable<byte[], FontFace?> s_shared = new();
    private static readonly Lock s_sharedGate = new();

    private readonly StbTrueType.stbtt_fontinfo _info;
    private readonly int _ascent;
    private readonly int _descent;
    private readonly int _lineGap;
    private readonly Lock _gate = new();
    private bool _released;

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

    /// <summary>
    /// The face for a font file's data, shared by every font that holds the same array (the face keeps its own
    /// copy of the data, so fonts built again from the same bytes do not copy them again); null when not a font.
    /// </summary>
    public static FontFace? Shared(byte[]? data)
    {
        if (data is null)
        {
            return null;
        }

        lock (s_sharedGate)
        {
            if (!s_shared.TryGetValue(data, out var face))
            {
                face = Load(data);
                s_shared.Add(data, face);
            }

            return face;
        }
    }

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
        if (codepoint is < 0 or > 0x10FFFF)
        {
            return 0;
        }

        lock (_gate)
        {
            return StbTrueType.stbtt_FindGlyphIndex(_info, codepoint);
        }
    }

    public bool HasGlyph(int codepoint) => FindGlyph(codepoint) != 0;

    /// <summary>Scale from font units to pixels, where <paramref name="pixelSize"/> is the em size.</summary>
    public float ScaleFor(float pixelSize)
    {
        lock (_gate)
        {
            return StbTrueType.stbtt_ScaleForMappingEmToPixels(_info, pixelSize);
        }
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
        lock (_gate)
        {
            StbTrueType.stbtt_GetGlyphHMetrics(_info, glyph, &advance, &bearing);
        }

        return advance * scale;
    }

    /// <summary>Kerning adjustment between two glyphs of this face, in pixels.</summary>
    public float GetKerning(int left, int right, float pixelSize)
    {
        var scale = ScaleFor(pixelSize);
        lock (_gate)
        {
            return StbTrueType.stbtt_GetGlyphKernAdvance(_info, left, right) * scale;
        }
    }

    /// <summary>Rasterises a glyph; an empty glyph (a space) gives a zero-sized bitmap with its advance.</summary>
    public GlyphBitmap Rasterize(int glyph, float pixelSize)
    {
        var scale = ScaleFor(pixelSize);
        var advance = GetAdvance(glyph, pixelSize);
        int x0, y0, x1, y1;
        lock (_gate)
        {
            StbTrueType.stbtt_GetGlyphBitmapBox(_info, glyph, scale, scale, &x0, &y0, &x1, &y1);
        }

        var width = x1 - x0;
        var height = y1 - y0;
        if (width <= 0 || height <= 0)
        {
            return new GlyphBitmap([], 0, 0, 0, 0, advance);
        }

        var coverage = new byte[width * height];
        lock (_gate)
        {
            fixed (byte* p = coverage)
            {
                StbTrueType.stbtt_MakeGlyphBitmap(_info, p, width, height, width, scale, scale, glyph);
            }
        }

        return new GlyphBitmap(coverage, width, height, x0, y0, advance);
    }

    private void Release()
    {
        if (_released)
        {
            return;
        }

        _released = true;
        _info.Dispose();
    }
}
