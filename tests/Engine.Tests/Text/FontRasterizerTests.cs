/*
 * Checks how a chain of font faces turns characters into glyphs in a shared atlas. The tests build
 * a FontRasterizer over the faces from TestFonts, ask it for glyphs, and then judge both the
 * returned glyph data and the alpha bytes behind its atlas region. CoveredPixels and Snapshot read
 * those bytes back, so a glyph with correct metrics but no ink still fails. Tests that use the
 * Latin or CJK face skip when it is not installed.
 */
using Engine.Rendering;
using Engine.Text;

namespace Engine.Tests.Text;

public sealed class FontRasterizerTests
{
    [Theory]
    [InlineData('A', 0)]
    [InlineData('g', 0)]
    [InlineData('提', 1)]
    [InlineData('认', 1)]
    public void Each_character_comes_from_the_first_face_that_has_it_and_has_pixels(char character, int expectedFace)
    {
        var rasterizer = new FontRasterizer(TestFonts.LatinAndCjk());

        var glyph = rasterizer.GetGlyph(character, 24);

        Assert.Equal(expectedFace, glyph.Face);
        Assert.False(glyph.IsMissing);
        Assert.True(glyph.Advance > 0f);
        // More than ten pixels must have alpha above 128, which shows that real ink reached the
        // atlas and not just an empty reserved region.
        Assert.True(CoveredPixels(rasterizer.Atlas, glyph.Region) > 10);
    }

    [Fact]
    public void The_latin_face_alone_has_no_cjk_so_the_chain_order_matters()
    {
        var latinOnly = new FontRasterizer(new Font("latin", [TestFonts.Latin]));
        var cjkFirst = new FontRasterizer(new Font("cjk-first", [TestFonts.Cjk, TestFonts.Latin]));

        Assert.True(latinOnly.GetGlyph('提', 24).IsMissing);
        Assert.Equal(1, cjkFirst.GetGlyph('A', 24).Face);
    }

    [Fact]
    public void A_character_no_face_has_gives_the_missing_box_without_failing()
    {
        var rasterizer = new FontRasterizer(TestFonts.LatinAndCjk());

        // U+10FFFD is a private-use code point, passed as an int because it does not fit in one
        // char. The fallback box is taken from face 0 and still has an advance, so following text
        // keeps its spacing.
        var glyph = rasterizer.GetGlyph(0x10FFFD, 24);

        Assert.True(glyph.IsMissing);
        Assert.Equal(0, glyph.Face);
        Assert.True(glyph.Advance > 0f);
    }

    [Fact]
    public void Faces_that_are_not_fonts_are_skipped_and_a_font_without_faces_draws_nothing()
    {
        var truncated = TestFonts.Latin[..200];
        var junk = Enumerable.Range(0, 4096).Select(i => (byte)(i * 31)).ToArray();
        // Unusable faces are removed before numbering: the CJK face is fourth in the chain but
        // becomes face 0.
        var withJunk = new FontRasterizer(new Font("junk", [[], junk, truncated, TestFonts.Cjk]));
        var empty = new FontRasterizer(new Font("empty", []));

        Assert.Single(withJunk.Faces);
        Assert.Equal(0, withJunk.GetGlyph('提', 24).Face);
        Assert.False(empty.HasFaces);
        var nothing = empty.GetGlyph('A', 24);
        Assert.False(nothing.HasPixels);
        Assert.Equal(0f, nothing.Advance);
        var layout = TextLayout.Layout("OK 提示", new Font("empty", []), 24, new RectF(0, 0, 200, 50), TextAnchor.MiddleCenter);
        Assert.DoesNotContain(layout.Characters, c => c.IsVisible);
    }

    [Fact]
    public void A_glyph_is_rasterised_once_per_size_and_kept_when_the_atlas_grows()
    {
        // Pages of 64 to 128 pixels are small enough that the loop below must enlarge the first
        // page or open another.
        var rasterizer = new FontRasterizer(TestFonts.LatinAndCjk(), new GlyphAtlas(initialPageSize: 64, maxPageSize: 128));
        var first = rasterizer.GetGlyph('提', 32);
        // Snapshot copies the bytes out, so later atlas writes cannot change this reference.
        var before = Snapshot(rasterizer.Atlas, first.Region);
        var version = rasterizer.Atlas.Version;

        Assert.Equal(first, rasterizer.GetGlyph('提', 32));
        // An unchanged version shows that the repeated request wrote nothing to the atlas; a
        // different size below gets its own region.
        Assert.Equal(version, rasterizer.Atlas.Version);
        Assert.NotEqual(first.Region, rasterizer.GetGlyph('提', 33).Region);

        foreach (var c in "确认取消返回设置音乐舞蹈房间好友商城背包任务邮件ABCDEFGHIJKLMNOPQRSTUVWXYZ")
        {
            rasterizer.GetGlyph(c, 32);
        }

        Assert.True(rasterizer.Atlas.PageCount > 1 || rasterizer.Atlas.GetPage(0).Width > 64);
        Assert.Equal(first, rasterizer.GetGlyph('提', 32));
        Assert.Equal(before, Snapshot(rasterizer.Atlas, first.Region));
    }

    [Fact]
    public void The_shared_rasterizer_of_a_font_is_one_instance()
    {
        var font = TestFonts.LatinAndCjk();
        Assert.Same(FontRasterizer.For(font), FontRasterizer.For(font));
    }

    [Fact]
    public void The_system_chain_holds_latin_then_cjk()
    {
        // Reading both properties first skips the test when either face is missing, since the
        // indexes below depend on both.
        _ = TestFonts.Latin;
        _ = TestFonts.Cjk;
        var rasterizer = new FontRasterizer(SystemFonts.LoadDefault());

        Assert.Equal(0, rasterizer.FindFace('O'));
        Assert.Equal(1, rasterizer.FindFace('确'));
    }

    private static int CoveredPixels(GlyphAtlas atlas, AtlasRegion region) =>
        region.IsEmpty ? 0 : Snapshot(atlas, region).Count(alpha => alpha > 128);

    private static byte[] Snapshot(GlyphAtlas atlas, AtlasRegion region)
    {
        var page = atlas.GetPage(region.Page);
        var alpha = new byte[region.Width * region.Height];
        for (var y = 0; y < region.Height; y++)
        {
            for (var x = 0; x < region.Width; x++)
            {
                // Pages hold four bytes per pixel with alpha last, and the row stride is the
                // page's current width. For a 128-wide page and a region at (3, 2), the pixel at x
                // = 1, y = 0 is read from ((2 * 128) + 3 + 1) * 4 + 3 = 1043.
                alpha[(y * region.Width) + x] = page.Pixels[((((region.Y + y) * page.Width) + region.X + x) * 4) + 3];
            }
        }

        return alpha;
    }
}
