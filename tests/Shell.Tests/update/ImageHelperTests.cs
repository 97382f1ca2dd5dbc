/*
 * Checks image fitting, squaring, loading, resizing, blending and QR code drawing against known
 * sizes and pixel values. Input images are generated by TestImages or drawn pixel by pixel,
 * written to the log scope's temporary folder, and the results are decoded again to be measured.
 * AdjustImageMaxSize is followed through both its return value and its ref path, which tell
 * together whether a new file was written, the input was good enough, or loading failed. QR codes
 * are proved by reading them back with ZXing through the Decode helper.
 */
using Engine;
using Engine.Rendering;
using Shell.Tests.Core;
using ZXing;
using ZXing.Common;
using ZXing.QrCode;

namespace Shell.Tests.Update;

[Collection(DebuggerCollection.Name)]
public sealed class ImageHelperTests : IDisposable
{
    private readonly DebuggerScope _log = new();

    /// <summary>
    /// The data path is static, so it is pointed at this test's own folder before anything can
    /// write to it.
    /// </summary>
    public ImageHelperTests() => Application.PersistentDataPath = _log.Folder;

    public void Dispose() => _log.Dispose();

    private string Write(string name, byte[] content)
    {
        var path = Path.Combine(_log.Folder, name);
        File.WriteAllBytes(path, content);
        return path;
    }

    /// <summary>
    /// Columns are width, height, largest side, square or not, then the expected size. Fitting cuts
    /// fractions off: 2000 * 1024 / 3000 = 682.67 gives 682. Squaring goes by the shorter side and
    /// does not enlarge, so 100 x 50 with a limit of 128 becomes 50 x 50.
    /// </summary>
    public static TheoryData<int, int, int, bool, int, int> Fits => new()
    {
        { 3000, 2000, 1024, false, 1024, 682 },
        { 2000, 3000, 1024, false, 682, 1024 },
        { 1025, 1025, 1024, false, 1024, 1024 },

        // Very thin images keep one pixel across.
        { 3000, 2, 1024, false, 1024, 1 },
        { 2, 3000, 1024, false, 1, 1024 },
        { 3000, 2000, 128, true, 128, 128 },
        { 2000, 3000, 128, true, 128, 128 },
        { 100, 50, 128, true, 50, 50 },
    };

    [Theory]
    [MemberData(nameof(Fits))]
    public void Fitting_and_squaring_give_the_sizes_of_the_rules(int width, int height, int maxpix, bool square, int outWidth, int outHeight)
    {
        var input = Write("in.jpg", TestImages.Jpeg(width, height));
        var output = Path.Combine(_log.Folder, "out.jpg");

        var bytes = ImageHelper.AdjustImageMaxSize(input, ref output, maxpix, square);

        Assert.NotNull(bytes);
        // The ref path stays as given when a file was written there. The tests below show the
        // other two outcomes: the input's own path, or an empty one.
        Assert.Equal(Path.Combine(_log.Folder, "out.jpg"), output);
        Assert.Equal(bytes, File.ReadAllBytes(output));
        Assert.Equal((outWidth, outHeight), TestImages.SizeOf(bytes));
    }

    [Theory]
    [InlineData(800, 600, false)]
    [InlineData(100, 100, true)]
    public void An_image_that_needs_no_change_comes_back_as_it_is(int width, int height, bool square)
    {
        // 800 x 600 lies within the limit of 1024, and 100 x 100 is already square. The input's
        // PNG bytes are returned without being encoded again as JPEG.
        var input = Write("small.png", TestImages.Png(width, height));
        var output = Path.Combine(_log.Folder, "_small.jpg");

        var bytes = ImageHelper.AdjustImageMaxSize(input, ref output, 128 * 8, square);

        Assert.Equal(input, output);
        Assert.Equal(File.ReadAllBytes(input), bytes);
        Assert.False(File.Exists(Path.Combine(_log.Folder, "_small.jpg")));
    }

    [Fact]
    public void A_square_of_a_wide_photo_keeps_its_centre_columns()
    {
        // Red rises from 0 at the left edge to 255 at the right: a column's red tells where it came from.
        var input = Write("wide.png", TestImages.Png(3000, 2000));
        var output = Path.Combine(_log.Folder, "sq.jpg");
        // The height goes from 2000 to 128 and the width from 3000 to 192, which leaves (192 -
        // 128) / 2 = 32 columns to cut on each side. The expected reds are 42 and 211, and the
        // margin of 4 allows for scaling and JPEG loss.
        var square = Texture2D.Decode(ImageHelper.AdjustImageMaxSize(input, ref output, 128, true))!;

        // Scaled to 192 x 128, columns 32 to 159 are kept.
        Assert.InRange(square.GetPixel(0, 64).ToBytes().R, (32 * 255 / 192) - 4, (32 * 255 / 192) + 4);
        Assert.InRange(square.GetPixel(127, 64).ToBytes().R, (159 * 255 / 192) - 4, (159 * 255 / 192) + 4);
    }

    [Theory]
    [InlineData("missing.png", null)]
    [InlineData("broken.jpg", new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0, 0 })]
    [InlineData("text.png", new byte[] { (byte)'h', (byte)'i' })]
    public void An_unreadable_image_gives_nothing_and_an_empty_path(string name, byte[]? content)
    {
        // Null content means that the file is never written, which tests a missing path rather
        // than a broken image.
        var input = content is null ? Path.Combine(_log.Folder, name) : Write(name, content);
        var output = Path.Combine(_log.Folder, "out.jpg");

        Assert.Null(ImageHelper.AdjustImageMaxSize(input, ref output, 1024, false));
        Assert.Equal("", output);
        Assert.Null(ImageHelper.GetTexture(input, alpha: false));
        // One error line for each of the two calls above, both naming the input path.
        Assert.Equal(2, _log.Console.Count(line => line.Kind == LogKind.Error && line.Text == "Load Image Fail:" + input));
    }

    [Fact]
    public void A_texture_from_a_file_drops_alpha_unless_asked_to_keep_it()
    {
        var see = new Texture2D(2, 1);
        // An alpha of 0.5 is stored in the PNG as 128, the value expected when alpha is kept.
        // Otherwise the pixel is made opaque, 255.
        see.SetPixel(0, 0, new Color(1f, 0f, 0f, 0.5f));
        var path = Write("alpha.png", see.EncodeToPng());

        Assert.Equal(128, ImageHelper.GetTexture(path, alpha: true)!.GetPixel(0, 0).ToBytes().A);
        Assert.Equal(255, ImageHelper.GetTexture(path, alpha: false)!.GetPixel(0, 0).ToBytes().A);
    }

    [Fact]
    public void Resized_pixels_sample_without_a_half_pixel_offset_and_blending_follows_front_alpha()
    {
        var texture = new Texture2D(2, 1);
        texture.SetPixel(0, 0, Color.Black);
        texture.SetPixel(1, 0, Color.White);

        // Samples are taken at x / 4, that is 0, 0.25, 0.5 and 0.75 of the width, while the two
        // texel centres lie at 0.25 and 0.75. The first two are therefore black, the third is
        // halfway and the last is white.
        var samples = ImageHelper.GetResizePixels(texture, 4, 1);

        Assert.Equal([0f, 0f, 0.5f, 1f], samples.Select(c => MathF.Round(c.R, 3)));

        Color[] bg = [Color.White, Color.White];
        // The front may be longer than the background, and its extra pixel is ignored.
        // Half-transparent red over white gives green and blue 0 * 0.5 + 1 * 0.5 = 0.5, and alpha
        // is mixed by the same weight: 0.5 * 0.5 + 1 * 0.5 = 0.75.
        ImageHelper.AlphaBlend(bg, [new Color(1f, 0f, 0f, 0.5f), Color.Clear, Color.Black]);
        Assert.Equal([new Color(1f, 0.5f, 0.5f, 0.75f), Color.White], bg);
        // A front shorter than the background is refused.
        Assert.Throws<ArgumentException>(() => ImageHelper.AlphaBlend(bg, [Color.Black]));
    }

    [Fact]
    public void A_qr_code_reads_back_with_its_icon_blended_over_the_centre()
    {
        // The last character is outside ASCII, so the text reads back only if it was encoded as
        // UTF-8.
        const string content = "https://example.test/invite?room=42&name=舞";
        var icon = new Texture2D(8, 8);
        Array.Fill(icon.Pixels, (byte)255);
        // Starting at 1 with steps of 4 clears green and blue of each RGBA pixel, which turns
        // opaque white into opaque red.
        for (var i = 1; i < icon.Pixels.Length; i += 4)
        {
            icon.Pixels[i] = 0;
            icon.Pixels[i + 1] = 0;
        }

        // An icon size of 0 picks a fifth of the code's side, here 250 / 5 = 50, centred at (250 -
        // 50) / 2 = 100.
        var code = ImageHelper.GetQRCodeImg(content, 250, icon, 0);

        Assert.Equal((250, 250), (code.Width, code.Height));
        // The icon hides some modules, so a successful read also shows that error correction makes
        // up for them.
        Assert.Equal(content, Decode(code));

        // A 50 x 50 icon at (100, 100): red inside, black or white just outside.
        Assert.Equal(Color.FromBytes(255, 0, 0), code.GetPixel(100, 100));
        Assert.Equal(Color.FromBytes(255, 0, 0), code.GetPixel(149, 149));
        Assert.NotEqual(Color.FromBytes(255, 0, 0), code.GetPixel(99, 99));
        Assert.NotEqual(Color.FromBytes(255, 0, 0), code.GetPixel(150, 150));

        // Without a quiet zone, the top-left finder pattern starts at the corner.
        Assert.Equal(Color.Black, code.GetPixel(0, 0));
        Assert.Equal(content, Decode(ImageHelper.GetQRCodeImg(content, 250, null, 0)));
    }

    [Theory]
    [InlineData(1000)]
    [InlineData(-5)]
    public void An_icon_of_any_side_stays_inside_the_code(int iconsize)
    {
        var icon = new Texture2D(4, 4);
        Array.Fill(icon.Pixels, (byte)255);

        // A side of 1000 is far more than the code's 60, so the white icon reaches the corner.
        // With -5 the corner keeps the black of the finder pattern.
        var code = ImageHelper.GetQRCodeImg("x", 60, icon, iconsize);

        Assert.Equal((60, 60), (code.Width, code.Height));
        Assert.Equal(iconsize > 0 ? Color.White : Color.Black, code.GetPixel(0, 0));
    }

    private static string? Decode(Texture2D code)
    {
        // Readers want the quiet zone the texture leaves out: a white border is added around it.
        const int border = 40;
        // For a 250-pixel code the padded side is 250 + 2 * 40 = 330.
        var side = code.Width + (2 * border);
        var padded = new byte[side * side * 4];
        Array.Fill(padded, (byte)255);
        for (var y = 0; y < code.Height; y++)
        {
            // Row y lands at pixel (y + 40) * 330 + 40 for that size, times 4 bytes per pixel.
            Array.Copy(code.Pixels, y * code.Width * 4, padded, (((y + border) * side) + border) * 4, code.Width * 4);
        }

        var source = new RGBLuminanceSource(padded, side, side, RGBLuminanceSource.BitmapFormat.RGBA32);
        var hints = new Dictionary<DecodeHintType, object> { [DecodeHintType.TRY_HARDER] = true, [DecodeHintType.CHARACTER_SET] = "UTF-8" };
        // Gives null when the reader returns no result, so a comparison with the content then
        // fails.
        return new QRCodeReader().decode(new BinaryBitmap(new HybridBinarizer(source)), hints)?.Text;
    }
}
