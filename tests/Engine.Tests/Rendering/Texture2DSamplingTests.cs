/*
 * Checks bilinear sampling and resampling, encoding to PNG and JPEG and back, and what the
 * constructor over given pixels accepts.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class Texture2DSamplingTests
{
    private static Texture2D BlackToWhite()
    {
        // Two texels: black on the left, white on the right.
        var texture = new Texture2D(2, 1);
        texture.SetPixel(0, 0, Color.Black);
        texture.SetPixel(1, 0, Color.White);
        return texture;
    }

    /// <summary>
    /// With two texels the centres lie at u 0.25 and 0.75. At 0.5 the position is 0.5 * 2 - 0.5 =
    /// 0.5, halfway between them, and beyond the centres the edge colour holds.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.75f, 1f)]
    [InlineData(2f, 1f)]
    public void A_bilinear_sample_blends_between_texel_centres_and_takes_the_edge_outside(float u, float grey) =>
        Assert.Equal(grey, BlackToWhite().GetPixelBilinear(u, 0.5f).R, 3);

    [Fact]
    public void Resampling_into_a_window_of_a_scaled_copy_matches_single_samples()
    {
        var source = new Texture2D(5, 3, TestImages.Gradient(5, 3));
        var target = new byte[4 * 2 * 4];

        // Fills a 4x2 window whose left edge is at x 1 of a copy scaled to 6x2. Target pixel (3,
        // 1) thus samples u 4/6, v 1/2 and lands at byte 28.
        source.ResampleInto(target, 4, 2, 1, 0, 6f, 2f);

        for (var j = 0; j < 2; j++)
        {
            for (var i = 0; i < 4; i++)
            {
                var expected = source.GetPixelBilinear((i + 1) / 6f, j / 2f).ToBytes();
                var o = ((j * 4) + i) * 4;
                // One step of rounding is allowed. The bounds are ints, so 0 - 1 does not wrap.
                Assert.InRange(target[o], expected.R - 1, expected.R + 1);
                Assert.InRange(target[o + 3], expected.A - 1, expected.A + 1);
            }
        }

        // A 4x2 window needs 32 bytes.
        Assert.Throws<ArgumentException>(() => source.ResampleInto(new byte[3], 4, 2, 0, 0, 4f, 2f));
    }

    [Fact]
    public void Encoded_pictures_decode_to_their_size_png_keeping_every_byte_and_jpeg_dropping_alpha()
    {
        var source = new Texture2D(7, 5, TestImages.Gradient(7, 5));

        var png = Texture2D.Decode(source.EncodeToPng())!;
        var jpeg = Texture2D.Decode(source.EncodeToJpeg())!;

        Assert.Equal(source.Pixels, png.Pixels);
        Assert.Equal((7, 5), (jpeg.Width, jpeg.Height));
        Assert.All(Enumerable.Range(0, 35), i => Assert.Equal(255, jpeg.Pixels[(i * 4) + 3]));
    }

    [Fact]
    public void A_texture_over_given_pixels_takes_them_only_at_their_size()
    {
        var pixels = new byte[2 * 3 * 4];
        // The array is taken over, not copied, so later writes to it show in the texture.
        Assert.Same(pixels, new Texture2D(2, 3, pixels).Pixels);
        Assert.Throws<ArgumentException>(() => new Texture2D(3, 3, pixels));
        // An empty array does match 0 * 3 * 4 bytes, so it is the zero width that is refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture2D(0, 3, []));
    }
}
