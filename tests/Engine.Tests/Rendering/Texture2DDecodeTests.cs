/*
 * Checks the two ways to turn encoded bytes into a texture: Decode, which gives pixels or null at
 * once, and DecodeOnUse, which reads the size from the header and leaves the pixels until they are
 * first read. Inputs are encoded from gradients or flat colours by TestImages, then compared with
 * the source pixels, cut short, or given a false header. Refusals are expected as null plus a
 * captured warning, not as exceptions.
 */
using Engine.Rendering;
using Engine.Tests.Support;

namespace Engine.Tests.Rendering;

public sealed class Texture2DDecodeTests
{
    [Fact]
    public void A_png_decodes_to_its_exact_rgba_pixels_top_row_first()
    {
        // The sides differ, so swapped width and height or flipped rows would show, and alpha
        // falls by 3 per column, so a lost or premultiplied alpha would too.
        var pixels = TestImages.Gradient(13, 7);
        var texture = Texture2D.Decode(TestImages.Png(13, 7, pixels));

        Assert.NotNull(texture);
        Assert.Equal((13, 7), (texture.Width, texture.Height));
        Assert.Equal(pixels, texture.Pixels);
    }

    [Fact]
    public void Codecs_prepared_on_another_thread_decode_here_as_before()
    {
        // A background thread does not keep the process alive if the preparation hangs; the join
        // then fails the test after 30 seconds.
        var thread = new Thread(Texture2D.PrepareCodecs) { IsBackground = true };
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(30)));

        var pixels = TestImages.Gradient(5, 3);
        Assert.Equal(pixels, Texture2D.Decode(TestImages.Png(5, 3, pixels))!.Pixels);
    }

    [Fact]
    public void A_jpeg_decodes_to_opaque_pixels_near_its_colours()
    {
        // JPEG is lossy, so one flat colour is used and each channel may be off by up to 7. It
        // stores no alpha, hence exactly 255.
        var pixels = new byte[16 * 16 * 4];
        for (var i = 0; i < pixels.Length; i += 4)
        {
            (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (200, 40, 90, 255);
        }

        var texture = Texture2D.Decode(TestImages.Jpeg(16, 16, pixels));

        Assert.NotNull(texture);
        Assert.Equal((16, 16), (texture.Width, texture.Height));
        var (r, g, b, a) = texture.GetPixel(8, 8).ToBytes();
        Assert.True(Math.Abs(r - 200) < 8 && Math.Abs(g - 40) < 8 && Math.Abs(b - 90) < 8 && a == 255, $"{r} {g} {b} {a}");
    }

    /// <summary>
    /// The bytes come from functions, so they are built when a case runs. The PNG ends with 16
    /// bytes of data checksum and end chunk; cutting 30 therefore takes 14 bytes off the compressed
    /// data itself.
    /// </summary>
    public static TheoryData<string, Func<byte[]>> NotPngOrJpeg => new()
    {
        { "nothing", () => [] },
        { "text", () => "not an image"u8.ToArray() },
        { "bmp", () => TestImages.Bmp(4, 4, TestImages.Gradient(4, 4)) },
        { "gif", () => TestImages.Gif1x1 },
        { "png signature alone", () => TestImages.Png(4, 4, TestImages.Gradient(4, 4))[..8] },
        { "png cut inside its data", () => { var png = TestImages.Png(40, 40, TestImages.Gradient(40, 40)); return png[..(png.Length - 30)]; } },
        { "jpeg cut after its header", () => { var jpeg = TestImages.Jpeg(40, 40, TestImages.Gradient(40, 40)); return jpeg[..(jpeg.Length * 2 / 3)]; } },
    };

    [Theory]
    [MemberData(nameof(NotPngOrJpeg))]
    public void What_is_not_a_whole_png_or_jpeg_gives_null_and_says_why(string name, Func<byte[]> bytes)
    {
        using var log = new LogCapture();
        Assert.Null(Texture2D.Decode(bytes()));
        Assert.Contains(log.Messages, m => m.Kind == LogKind.Warning && m.Text.StartsWith("image not decoded", StringComparison.Ordinal));
        Assert.NotEmpty(name);
    }

    /// <summary>
    /// 19000 x 19000 would need 1,444,000,000 bytes of RGBA. 100000 x 1 needs just 400,000, so
    /// there it is the side that is too long. The square of 2^31-1, times 4, overflows even a
    /// signed 64-bit size.
    /// </summary>
    public static TheoryData<string, Func<byte[]>> HugeHeaders => new()
    {
        { "png 19000 x 19000", () => TestImages.PngClaiming(19_000, 19_000) },
        { "png 100000 x 1", () => TestImages.PngClaiming(100_000, 1) },
        { "png 2^31-1 square", () => TestImages.PngClaiming(int.MaxValue, int.MaxValue) },
        { "jpeg 65000 x 65000", () => TestImages.JpegClaiming(65_000, 65_000) },
        { "jpeg 8000 x 8000", () => TestImages.JpegClaiming(8_000, 8_000) },
    };

    [Theory]
    [MemberData(nameof(HugeHeaders))]
    public void A_header_claiming_a_huge_image_takes_no_pixel_memory(string name, Func<byte[]> bytes)
    {
        var encoded = bytes();
        using var log = new LogCapture();
        // The input and the log capture are made before this reading, so their allocations are not
        // counted. The counter is per thread, so tests running in parallel do not disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(Texture2D.Decode(encoded));
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // The limit is 1 MiB, while the smallest JPEG claim, 8000 x 8000, would take 256,000,000
        // bytes.
        Assert.True(allocated < 1 << 20, $"{name}: {allocated} bytes allocated");
        Assert.Contains(log.Messages, m => m.Kind == LogKind.Warning && m.Text.StartsWith("image not decoded", StringComparison.Ordinal));
    }

    [Fact]
    public void A_texture_decoded_on_use_has_its_size_at_once_and_its_pixels_at_the_first_read()
    {
        var pixels = TestImages.Gradient(13, 7);
        var texture = Texture2D.DecodeOnUse(TestImages.Png(13, 7, pixels));

        Assert.NotNull(texture);
        Assert.Equal((13, 7), (texture.Width, texture.Height));
        // This has to be asserted before Pixels is touched, because that read does the decoding
        // and clears the flag.
        Assert.True(texture.IsDecodePending);
        Assert.Equal(pixels, texture.Pixels);
        Assert.False(texture.IsDecodePending);
    }

    [Fact]
    public void An_opaque_texture_decoded_on_use_has_every_alpha_full()
    {
        var pixels = TestImages.Gradient(8, 8);
        var texture = Texture2D.DecodeOnUse(TestImages.Png(8, 8, pixels), opaque: true)!;

        // The PNG was encoded above with the varying alpha; changing the array now only builds the
        // expected result.
        for (var i = 0; i < pixels.Length; i += 4)
        {
            pixels[i + 3] = 255;
        }

        Assert.Equal(pixels, texture.Pixels);
    }

    [Fact]
    public void On_use_a_header_that_will_not_do_gives_null_and_a_body_that_will_not_do_blank_pixels()
    {
        using var log = new LogCapture();
        Assert.Null(Texture2D.DecodeOnUse(TestImages.PngClaiming(19_000, 19_000)));
        Assert.Null(Texture2D.DecodeOnUse("not an image"u8.ToArray()));

        var png = TestImages.Png(40, 40, TestImages.Gradient(40, 40));
        // The header is whole, so a texture comes back. The damage shows at the first read of
        // Pixels, which gives zeros at the stated size instead of throwing.
        var cut = Texture2D.DecodeOnUse(png[..(png.Length - 30)])!;
        Assert.Equal((40, 40), (cut.Width, cut.Height));
        Assert.All(cut.Pixels, b => Assert.Equal(0, b));
        Assert.Contains(log.Messages, m => m.Kind == LogKind.Warning && m.Text.StartsWith("image not decoded", StringComparison.Ordinal));
    }
}
