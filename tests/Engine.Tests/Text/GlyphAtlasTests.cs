/*
 * Checks that an atlas hands out separate regions, keeps their pixels while it grows, and refuses
 * bitmaps it cannot place. The growth test fills the atlas first and inspects it only afterwards,
 * so damage done by a later Add to an earlier glyph is seen.
 */
using Engine.Text;

namespace Engine.Tests.Text;

public sealed class GlyphAtlasTests
{
    [Fact]
    public void Growth_and_new_pages_keep_every_glyph_where_it_was_and_never_overlap()
    {
        // The 40 bitmaps have sides of 3 to 7 pixels and cover 8 * (9 + 16 + 25 + 36 + 49) = 1080
        // pixels. A full 32 by 32 page has 1024, so a second page is unavoidable even without
        // padding.
        var atlas = new GlyphAtlas(initialPageSize: 16, maxPageSize: 32, padding: 1);
        var added = new List<(AtlasRegion Region, byte Value)>();
        for (var i = 0; i < 40; i++)
        {
            var size = 3 + (i % 5);
            // Values 10 to 49 are distinct, so a pixel overwritten by another glyph is recognised.
            var value = (byte)(10 + i);
            var bitmap = Enumerable.Repeat(value, size * size).ToArray();
            var region = atlas.Add(size, size, bitmap);
            Assert.False(region.IsEmpty);
            added.Add((region, value));
        }

        Assert.True(atlas.PageCount > 1);
        Assert.Equal(32, atlas.GetPage(0).Width);
        foreach (var (region, value) in added)
        {
            var page = atlas.GetPage(region.Page);
            for (var y = region.Y; y < region.Y + region.Height; y++)
            {
                for (var x = region.X; x < region.X + region.Width; x++)
                {
                    var i = ((y * page.Width) + x) * 4;
                    // The one-byte coverage is stored as alpha on white.
                    Assert.Equal([255, 255, 255, value], page.Pixels[i..(i + 4)]);
                }
            }
        }

        foreach (var a in added)
        {
            foreach (var b in added)
            {
                if (a.Region != b.Region && a.Region.Page == b.Region.Page)
                {
                    // Right and bottom edges are exclusive, so regions that only touch do not
                    // count as overlapping.
                    var overlap = a.Region.X < b.Region.X + b.Region.Width && b.Region.X < a.Region.X + a.Region.Width
                        && a.Region.Y < b.Region.Y + b.Region.Height && b.Region.Y < a.Region.Y + a.Region.Height;
                    Assert.False(overlap, $"{a.Region} overlaps {b.Region}");
                }
            }
        }
    }

    [Theory]
    [InlineData(0, 4)]
    [InlineData(4, 0)]
    [InlineData(40, 4)]
    public void Empty_or_oversized_bitmaps_take_no_place(int width, int height)
    {
        var atlas = new GlyphAtlas(initialPageSize: 16, maxPageSize: 32);
        var region = atlas.Add(width, height, new byte[width * height]);
        Assert.True(region.IsEmpty);
        // Pages are created on demand: a zero side, or 40 pixels against a maximum of 32, must not
        // open one.
        Assert.Equal(0, atlas.PageCount);
    }
}
