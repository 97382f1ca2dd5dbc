/*
 * Turns a string into positioned glyph quads and line metrics in three passes. Shape makes one
 * item per codepoint, BreakLines cuts the item list into index ranges, and Place aligns those
 * ranges in the rectangle and emits the characters. Items keep their order throughout, so an
 * item's index is also its index in the result's character list. The class holds no layout state
 * of its own; glyphs, kerning and line metrics come from the font's rasteriser, which the result
 * keeps a reference to.
 */
using System.Text;
using Engine.Rendering;

namespace Engine.Text;

/// <summary>
/// Lays text out in a rectangle: glyphs from the font's chain, kerning within a face, line breaks on '\n',
/// optional wrapping at the rectangle's width, and the nine alignments for the block of lines.
/// </summary>
public static class TextLayout
{
    private const int TabWidthInSpaces = 4;

    public static TextLayoutResult Layout(TextCommand command, TextLayoutSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(command);
        // The command's Wrap flag counts only when no settings are passed; explicit settings
        // replace it entirely.
        settings ??= command.Wrap ? new TextLayoutSettings { Wrap = true } : TextLayoutSettings.Default;
        return Layout(command.Text, command.Font, command.FontSize, command.Rect, command.Alignment, settings);
    }

    public static TextLayoutResult Layout(
        string? text,
        Font font,
        float fontSize,
        RectF rect,
        TextAnchor alignment,
        TextLayoutSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(font);
        settings ??= TextLayoutSettings.Default;
        var pixelSize = FontRasterizer.ToPixelSize(fontSize);
        if (string.IsNullOrEmpty(text) || pixelSize == 0)
        {
            return TextLayoutResult.Empty;
        }

        var rasterizer = FontRasterizer.For(font);
        var items = Shape(text, rasterizer, pixelSize);
        // With an infinite width the overflow test in BreakLines cannot succeed, so only newlines
        // end lines.
        var ranges = BreakLines(items, settings.Wrap ? rect.Width : float.PositiveInfinity);
        return Place(items, ranges, rasterizer, pixelSize, rect, alignment, settings);
    }

    /// <summary>The size the text takes, unwrapped or wrapped at <paramref name="maxWidth"/>.</summary>
    public static (float Width, float Height) Measure(string? text, Font font, float fontSize, float maxWidth = float.PositiveInfinity)
    {
        // An infinite or NaN maximum means no wrapping; the zero-sized rectangle then serves only
        // as an origin.
        var wrap = float.IsFinite(maxWidth);
        var result = Layout(text, font, fontSize, new RectF(0f, 0f, wrap ? maxWidth : 0f, 0f), TextAnchor.UpperLeft,
            new TextLayoutSettings { Wrap = wrap, PixelSnap = false });
        return (result.Bounds.Width, result.Bounds.Height);
    }

    private static List<Item> Shape(string text, FontRasterizer rasterizer, int pixelSize)
    {
        var items = new List<Item>(text.Length);
        var index = 0;
        while (index < text.Length)
        {
            // A malformed surrogate becomes the replacement character and consumes one UTF-16
            // unit, so the loop still advances and source indices stay aligned with the string.
            if (Rune.DecodeFromUtf16(text.AsSpan(index), out var rune, out var length) != System.Buffers.OperationStatus.Done)
            {
                rune = Rune.ReplacementChar;
                length = 1;
            }

            var codepoint = rune.Value;
            var kind = codepoint switch
            {
                '\n' => Kind.Newline,
                '\t' => Kind.Space,
                < 0x20 or 0x7F => Kind.Control,
                0xA0 or 0x2007 or 0x202F => Kind.Glyph, // no-break spaces hold words together
                _ when Rune.IsWhiteSpace(rune) => Kind.Space,
                _ => Kind.Glyph,
            };

            Glyph glyph = default;
            var advance = 0f;
            // Newlines and control characters keep a zero advance and a default glyph, but still
            // get an item so that each codepoint appears in the result.
            if (kind is Kind.Glyph or Kind.Space)
            {
                glyph = rasterizer.GetGlyph(codepoint == '\t' ? ' ' : codepoint, pixelSize);
                advance = codepoint == '\t' ? glyph.Advance * TabWidthInSpaces : glyph.Advance;
                // Kerning is known only once the second glyph of a pair arrives, so it is added to
                // the first one's advance: 10 with a kerning of -1 becomes 9. A space, newline or
                // control character between two glyphs prevents it.
                if (items.Count > 0 && items[^1].Kind == Kind.Glyph && kind == Kind.Glyph)
                {
                    var previous = items[^1];
                    items[^1] = previous with { Advance = previous.Advance + rasterizer.GetKerning(previous.Glyph, glyph) };
                }
            }

            items.Add(new Item(index, length, codepoint, kind, glyph, advance));
            index += length;
        }

        return items;
    }

    /// <summary>
    /// Returns half-open ranges that cover the items in order without gaps. A newline belongs to
    /// the line it ends, so "a\n" gives (0,2) and the empty line (2,2). breakAt holds the index
    /// where the next line could start, or -1 if the current line has no such place yet.
    /// </summary>
    private static List<(int Start, int End)> BreakLines(List<Item> items, float maxWidth)
    {
        var ranges = new List<(int Start, int End)>();
        var start = 0;
        var width = 0f;
        var breakAt = -1;
        for (var k = 0; k < items.Count; k++)
        {
            var item = items[k];
            if (item.Kind == Kind.Newline)
            {
                ranges.Add((start, k + 1));
                start = k + 1;
                width = 0f;
                breakAt = -1;
                continue;
            }

            // This runs before the overflow test so that a break can fall directly in front of the
            // current glyph.
            if (k > start && item.Kind == Kind.Glyph && items[k - 1].Kind == Kind.Glyph
                && (IsCjk(item.Codepoint) || IsCjk(items[k - 1].Codepoint)))
            {
                breakAt = k;
            }

            // Only glyphs trigger a wrap, so spaces may run past the edge. Requiring k > start
            // leaves at least one item on each line, however narrow the rectangle.
            if (item.Kind == Kind.Glyph && k > start && width + item.Advance > maxWidth)
            {
                // Without a break opportunity the word is cut before the current glyph. Otherwise
                // the items since the break move down and their width is summed again: with
                // advances of 10 and a limit of 45, "ab cd" overflows at 'd', the first line
                // becomes (0,3), and 'c' carries a width of 10.
                var next = breakAt > start ? breakAt : k;
                ranges.Add((start, next));
                start = next;
                width = 0f;
                for (var j = start; j < k; j++)
                {
                    width += items[j].Advance;
                }

                breakAt = -1;
            }

            width += item.Advance;
            if (item.Kind == Kind.Space)
            {
                // The break falls after the space, which stays at the end of its line, where
                // LineWidth ignores it.
                breakAt = k + 1;
            }
        }

        ranges.Add((start, items.Count));
        return ranges;
    }

    private static TextLayoutResult Place(
        List<Item> items,
        List<(int Start, int End)> ranges,
        FontRasterizer rasterizer,
        int pixelSize,
        RectF rect,
        TextAnchor alignment,
        TextLayoutSettings settings)
    {
        var metrics = rasterizer.GetLineMetrics(pixelSize);
        var spacing = float.IsFinite(settings.LineSpacing) ? settings.LineSpacing : 1f;
        var lineHeight = metrics.LineHeight * spacing;
        var boxHeight = metrics.Ascent - metrics.Descent;
        // Line spacing affects only the gaps between baselines, so three lines with a line height
        // of 20 and a box height of 18 take 58.
        var blockHeight = ((ranges.Count - 1) * lineHeight) + boxHeight;
        // A block taller than the rectangle is not clipped: when centred it overhangs equally
        // above and below, when bottom-aligned only above.
        var top = alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => rect.Y,
            TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => rect.Y + ((rect.Height - blockHeight) / 2f),
            _ => rect.Bottom - blockHeight,
        };

        var characters = new List<LaidOutCharacter>(items.Count);
        var lines = new List<TextLine>(ranges.Count);
        var left = float.PositiveInfinity;
        var widest = 0f;
        for (var li = 0; li < ranges.Count; li++)
        {
            var (start, end) = ranges[li];
            var width = LineWidth(items, start, end);
            var x = alignment switch
            {
                TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => rect.X,
                TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => rect.X + ((rect.Width - width) / 2f),
                _ => rect.Right - width,
            };
            var lineTop = top + (li * lineHeight);
            var baseline = lineTop + metrics.Ascent;
            if (settings.PixelSnap)
            {
                x = MathF.Round(x);
                baseline = MathF.Round(baseline);
            }

            // characters.Count is read before this line's characters are added, which makes it the
            // index of the first one.
            lines.Add(new TextLine(characters.Count, end - start, x, lineTop, baseline, width, lineHeight, metrics.Ascent, metrics.Descent));
            left = Math.Min(left, x);
            widest = Math.Max(widest, width);

            var pen = x;
            for (var k = start; k < end; k++)
            {
                var item = items[k];
                var region = item.Kind == Kind.Glyph ? item.Glyph.Region : AtlasRegion.None;
                // Only the drawn origin is rounded while the pen keeps its fraction, so rounding
                // errors do not add up: advances of 7.4 put pens at 0, 7.4 and 14.8 and glyphs at
                // 0, 7 and 15.
                var origin = settings.PixelSnap ? MathF.Round(pen) : pen;
                // Characters without pixels get an empty quad at the pen on the baseline, so they
                // still have a position.
                var quad = region.IsEmpty
                    ? new RectF(pen, baseline, 0f, 0f)
                    : new RectF(origin + item.Glyph.OffsetX, baseline + item.Glyph.OffsetY, region.Width, region.Height);
                characters.Add(new LaidOutCharacter(item.SourceIndex, item.SourceLength, item.Codepoint, li, pen, item.Advance, quad, region));
                pen += item.Advance;
            }
        }

        var bounds = new RectF(float.IsFinite(left) ? left : rect.X, top, widest, blockHeight);
        return new TextLayoutResult(rasterizer, pixelSize, characters, lines, bounds);
    }

    /// <summary>Advance width of a line without its trailing spaces and line break.</summary>
    private static float LineWidth(List<Item> items, int start, int end)
    {
        // Scanning back to the last glyph also skips trailing control characters; a line without
        // glyphs ends with last below start and has width 0.
        var last = end - 1;
        while (last >= start && items[last].Kind != Kind.Glyph)
        {
            last--;
        }

        var width = 0f;
        for (var k = start; k <= last; k++)
        {
            width += items[k].Advance;
        }

        return width;
    }

    /// <summary>
    /// Tells BreakLines where a line may break without a space. The ranges include punctuation and
    /// full-width forms, so a break is allowed on either side of those too.
    /// </summary>
    private static bool IsCjk(int codepoint) => codepoint switch
    {
        >= 0x2E80 and <= 0x9FFF => true, // radicals, CJK punctuation, kana, ideographs
        >= 0xAC00 and <= 0xD7AF => true, // Hangul syllables
        >= 0xF900 and <= 0xFAFF => true, // compatibility ideographs
        >= 0xFF00 and <= 0xFFEF => true, // full-width forms
        >= 0x20000 and <= 0x3FFFF => true, // supplementary ideographs
        _ => false,
    };

    private enum Kind
    {
        Glyph,
        Space,
        Newline,
        Control,
    }

    /// <summary>
    /// SourceIndex and SourceLength count UTF-16 units, so a codepoint stored as a surrogate pair
    /// has length 2. Advance includes any kerning towards the next glyph and may therefore differ
    /// from the glyph's own.
    /// </summary>
    private readonly record struct Item(int SourceIndex, int SourceLength, int Codepoint, Kind Kind, Glyph Glyph, float Advance);
}
