/*
 * Checks where text layout puts lines and characters, how it wraps, and how results map back to
 * the source string. Each test lays out or measures text with the Latin and CJK chain and compares
 * the lines, bounds and character records with values derived from the rectangle or from a
 * separate measurement. Comparisons of positions allow a pixel or two, because exact glyph metrics
 * belong to the installed fonts. LineText turns a line's character range back into source text for
 * the wrapping tests.
 */
using Engine.Rendering;
using Engine.Text;

namespace Engine.Tests.Text;

public sealed class TextLayoutTests
{
    /// <summary>
    /// The origin is away from zero, so a layout that forgets to add the rectangle's position
    /// fails. The right edge is 500 and the bottom edge 250.
    /// </summary>
    private static readonly RectF Box = new(100, 50, 400, 200);

    public static TheoryData<TextAnchor> Anchors => new(Enum.GetValues<TextAnchor>());

    [Theory]
    [MemberData(nameof(Anchors))]
    public void The_block_sits_inside_the_rect_where_the_anchor_puts_it(TextAnchor anchor)
    {
        var layout = TextLayout.Layout("提示 确认 OK\nline two", TestFonts.LatinAndCjk(), 24, Box, anchor);
        var bounds = layout.Bounds;

        // Anchor values run row by row, three to a row: value 4 gives column 1 and row 1, centred
        // both ways, and value 8 gives the right column of the bottom row.
        var column = (int)anchor % 3;
        var row = (int)anchor / 3;
        var expectedX = column switch
        {
            0 => Box.X,
            1 => Box.X + ((Box.Width - bounds.Width) / 2),
            _ => Box.Right - bounds.Width,
        };
        var expectedY = row switch
        {
            0 => Box.Y,
            1 => Box.Y + ((Box.Height - bounds.Height) / 2),
            _ => Box.Bottom - bounds.Height,
        };
        Assert.InRange(bounds.X, expectedX - 1, expectedX + 1);
        Assert.InRange(bounds.Y, expectedY - 1, expectedY + 1);
        Assert.All(layout.Characters.Where(c => c.IsVisible), c =>
        {
            // Glyph quads may reach slightly past the line's measured box, hence two pixels of
            // slack instead of one.
            Assert.InRange(c.Quad.X, Box.X - 2, Box.Right + 2);
            Assert.InRange(c.Quad.Right, Box.X - 2, Box.Right + 2);
            Assert.InRange(c.Quad.Y, Box.Y - 2, Box.Bottom + 2);
            Assert.InRange(c.Quad.Bottom, Box.Y - 2, Box.Bottom + 2);
        });
        foreach (var line in layout.Lines)
        {
            // Each line is aligned by its own width, not by the block's. The two lines here differ
            // in width, so with a centred or right anchor they start at different x positions.
            var lineX = column switch
            {
                0 => Box.X,
                1 => Box.X + ((Box.Width - line.Width) / 2),
                _ => Box.Right - line.Width,
            };
            Assert.InRange(line.X, lineX - 1, lineX + 1);
        }
    }

    [Fact]
    public void Line_breaks_start_new_lines_one_line_height_apart_and_every_character_is_kept()
    {
        // The ten characters form five lines: "AB", an empty one, "提示", "OK", and an empty one
        // after the final break.
        const string text = "AB\n\n提示\nOK\n";
        var layout = TextLayout.Layout(text, TestFonts.LatinAndCjk(), 20, Box, TextAnchor.UpperLeft);

        Assert.Equal(5, layout.Lines.Count);
        Assert.Equal(text.Length, layout.Characters.Count);
        Assert.Equal(Enumerable.Range(0, text.Length), layout.Characters.Select(c => c.SourceIndex));
        Assert.Equal([0, 0, 0, 1, 2, 2, 2, 3, 3, 3], layout.Characters.Select(c => c.Line));
        var step = layout.Lines[1].Baseline - layout.Lines[0].Baseline;
        Assert.True(step >= 20);
        for (var i = 1; i < layout.Lines.Count; i++)
        {
            Assert.InRange(layout.Lines[i].Baseline - layout.Lines[i - 1].Baseline, step - 1, step + 1);
        }

        // The break character adds no width.
        Assert.Equal(0f, layout.Lines[1].Width);
        Assert.All(layout.Lines, line => Assert.Equal(Box.X, line.X));
    }

    [Theory]
    [InlineData("one two three four five six seven", 90)]
    [InlineData("提示确认提示确认提示确认提示确认", 70)]
    [InlineData("abcdefghijklmnopqrstuvwxyz", 60)]
    [InlineData("short 提示确认提示确认 words OK", 80)]
    public void Wrapping_keeps_each_line_within_the_width(string text, float width)
    {
        var rect = new RectF(0, 0, width, 400);
        var layout = TextLayout.Layout(text, TestFonts.LatinAndCjk(), 16, rect, TextAnchor.UpperLeft, new TextLayoutSettings { Wrap = true });

        Assert.True(layout.Lines.Count > 1);
        Assert.Equal(text.Length, layout.Characters.Count);
        Assert.All(layout.Lines, line => Assert.True(line.Width <= width + 0.5f, $"line of {line.Width} px in {width} px"));
        // A space at a wrap point stays with the line before it, so continuation lines begin with
        // visible text.
        foreach (var line in layout.Lines.Skip(1))
        {
            Assert.NotEqual(' ', layout.Characters[line.FirstCharacter].Codepoint);
        }

        // Without the Wrap setting the rectangle's width does not break lines, even when the text
        // is wider.
        var unwrapped = TextLayout.Layout(text, TestFonts.LatinAndCjk(), 16, rect, TextAnchor.UpperLeft);
        Assert.Single(unwrapped.Lines);
    }

    [Fact]
    public void A_no_break_space_is_not_a_place_to_wrap()
    {
        const string text = "a world\u00A0again";
        var font = TestFonts.LatinAndCjk();
        var (width, _) = TextLayout.Measure("world again", font, 16);
        var layout = TextLayout.Layout(text, font, 16, new RectF(0, 0, width + 2, 100), TextAnchor.UpperLeft,
            new TextLayoutSettings { Wrap = true });

        Assert.Equal(2, layout.Lines.Count);
        Assert.Equal("world\u00A0again", LineText(text, layout, 1));
    }

    [Fact]
    public void Wrapping_breaks_at_the_last_space_that_fits()
    {
        var font = TestFonts.LatinAndCjk();
        var (width, _) = TextLayout.Measure("hello world", font, 16);
        // The two extra pixels keep rounding from pushing "world" off the first line, while "
        // again" still cannot fit.
        var layout = TextLayout.Layout("hello world again", font, 16, new RectF(0, 0, width + 2, 100), TextAnchor.UpperLeft,
            new TextLayoutSettings { Wrap = true });

        Assert.Equal(2, layout.Lines.Count);
        Assert.Equal("again", LineText("hello world again", layout, 1));
    }

    [Fact]
    public void A_character_outside_the_basic_plane_is_one_character_of_two_code_units()
    {
        const string text = "A\U0001F600B";
        var layout = TextLayout.Layout(text, TestFonts.LatinAndCjk(), 16, Box, TextAnchor.UpperLeft);

        Assert.Equal(3, layout.Characters.Count);
        // The emoji is a surrogate pair: it starts at source index 1 and spans two chars, so B is
        // the third character but has source index 3.
        Assert.Equal((1, 2, 0x1F600), (layout.Characters[1].SourceIndex, layout.Characters[1].SourceLength, layout.Characters[1].Codepoint));
        Assert.Equal(3, layout.Characters[2].SourceIndex);
    }

    [Fact]
    public void Measure_grows_with_the_text_and_the_line_count()
    {
        var font = TestFonts.LatinAndCjk();
        var (ok, okHeight) = TextLayout.Measure("OK", font, 20);
        var (okOk, _) = TextLayout.Measure("OK OK", font, 20);
        var (_, twoLines) = TextLayout.Measure("OK\nOK", font, 20);

        Assert.True(ok > 10);
        // The space between the words adds width, so the total passes twice "OK"; the one pixel
        // allows for rounding.
        Assert.True(okOk > (2 * ok) - 1);
        Assert.True(twoLines > okHeight * 1.5f);
        // Empty text and a font size of zero both measure as nothing, without a line height.
        Assert.Equal((0f, 0f), TextLayout.Measure("", font, 20));
        Assert.Equal((0f, 0f), TextLayout.Measure("OK", font, 0));
    }

    /// <summary>
    /// Line ranges count characters while string slices count UTF-16 units, so both ends go through
    /// SourceIndex. For "again" in "hello world again" the slice is 12..17. TrimEnd drops a space
    /// or break kept at the line's end. The line must hold at least one character.
    /// </summary>
    private static string LineText(string text, TextLayoutResult layout, int line)
    {
        var l = layout.Lines[line];
        var first = layout.Characters[l.FirstCharacter].SourceIndex;
        var last = layout.Characters[l.FirstCharacter + l.CharacterCount - 1];
        return text[first..(last.SourceIndex + last.SourceLength)].TrimEnd();
    }
}
