/*
 * Checks real rendering by reading back pixels: each drawing test builds a DrawList, and Present
 * shows it in the shared window, captures the last frame to a PNG and decodes that into a texture.
 * Colours are then compared at points well inside or outside the drawn shapes, with a small
 * tolerance, and text is checked by counting lit pixels. Without a window the tests are skipped.
 */
using Engine.Rendering;
using Engine.Tests.Text;
using Engine.Text;
using StbImageWriteSharp;
using TestSupport;
using static TestSupport.ScreenPixels;

namespace Engine.Tests.Rendering;

[Collection(RaylibCollection.Name)]
public sealed class RaylibRendererTests(RaylibWindowFixture window)
{
    private static readonly Color ImageColor = Color.FromBytes(200, 40, 90);
    private static readonly RectF ImageRect = new(20, 20, 120, 80);

    [Fact]
    public void A_frame_shows_the_raw_image_and_both_cjk_and_latin_text()
    {
        window.SkipWithoutWindow();
        var texture = Texture2D.Decode(SolidPng(16, 16, ImageColor));
        Assert.NotNull(texture);
        var text = new TextCommand("提示 确认 OK", TestFonts.LatinAndCjk(), 32, new RectF(20, 150, 600, 60), Color.White, TextAnchor.MiddleLeft);
        var frame = new DrawList { Width = RaylibWindowFixture.Width, Height = RaylibWindowFixture.Height, Background = Color.Black };
        frame.Add(new ImageCommand(texture, ImageRect, Color.White, new RectF(0, 0, 1, 1)));
        frame.Add(text);

        var shot = Present(frame, frames: 2);

        // The capture must have the window's size, or the pixel positions below would not match
        // the frame's coordinates.
        Assert.Equal((RaylibWindowFixture.Width, RaylibWindowFixture.Height), (shot.Width, shot.Height));
        AssertNear(ImageColor, shot.GetPixel((int)(ImageRect.X + 10), (int)(ImageRect.Y + 10)));
        AssertNear(ImageColor, shot.GetPixel((int)(ImageRect.Right - 10), (int)(ImageRect.Bottom - 10)));
        // The image ends at x = 20 + 120 = 140, so x = 160 lies outside it and must show the
        // background.
        AssertNear(Color.Black, shot.GetPixel((int)ImageRect.Right + 20, (int)ImageRect.Y + 10));

        var layout = TextLayout.Layout(text);
        foreach (var c in "提示确认OK")
        {
            // Single also requires that each character was laid out exactly once, which holds
            // because none repeats in the text.
            var quad = layout.Characters.Single(x => x.Codepoint == c).Quad;
            Assert.True(LitPixels(shot, quad) >= 15, $"'{c}' has {LitPixels(shot, quad)} lit pixels in {quad}");
        }

        // The text's rectangle ends at y = 150 + 60 = 210, so this strip from 230 to 290 must stay
        // empty.
        Assert.Equal(0, LitPixels(shot, new RectF(20, 230, 600, 60)));
    }

    [Fact]
    public void Changed_pixels_are_uploaded_again_and_tint_and_rects_apply()
    {
        window.SkipWithoutWindow();
        var texture = new Texture2D(4, 4);
        Fill(texture, Color.FromBytes(0, 0, 255));
        var frame = new DrawList { Background = Color.FromBytes(10, 20, 30) };
        frame.Add(new ImageCommand(texture, new RectF(0, 0, 40, 40), Color.White, new RectF(0, 0, 1, 1)));
        frame.Add(new RectCommand(new RectF(100, 0, 40, 40), Color.FromBytes(0, 255, 0)));
        // Covers only the left half of the green rectangle, so x = 110 shows the blend and x = 130
        // the plain green.
        frame.Add(new RectCommand(new RectF(100, 0, 20, 40), new Color(1f, 0f, 0f, 0.5f)));

        var first = Present(frame, frames: 1);
        Fill(texture, Color.FromBytes(255, 255, 0));
        // The first frame has already uploaded the blue pixels; Apply is what makes the renderer
        // upload the texture again.
        texture.Apply();
        var second = Present(frame, frames: 1);

        AssertNear(Color.FromBytes(0, 0, 255), first.GetPixel(20, 20));
        AssertNear(Color.FromBytes(255, 255, 0), second.GetPixel(20, 20));
        AssertNear(Color.FromBytes(0, 255, 0), second.GetPixel(130, 20));
        // Half red over green gives 255 * 0.5 = 127.5 in both channels, rounded to 128.
        AssertNear(Color.FromBytes(128, 128, 0), second.GetPixel(110, 20));
        AssertNear(Color.FromBytes(10, 20, 30), second.GetPixel(300, 300));
    }

    [Fact]
    public void A_material_whose_IsGray_is_1_draws_gray_by_luminance_and_0_draws_its_colours()
    {
        window.SkipWithoutWindow();
        var texture = new Texture2D(4, 4);
        Fill(texture, Color.FromBytes(200, 40, 90));
        var gray = new Material((Shader?)null);
        gray.SetInt("_IsGray", 1);
        var plain = new Material((Shader?)null);
        plain.SetInt("_IsGray", 0);

        // Its own shader: inverts red unless "_IsGray" asks for gray, so which program ran is visible.
        var own = new Material(new Shader(MaterialShaders.DefaultFragment.Replace("vec4(mix(c.rgb", "vec4(mix(vec3(1.0 - c.r, c.g, c.b)", StringComparison.Ordinal)));
        // Set to 0 so that the inverted red stays visible; gray would hide which program ran.
        own.SetInt("_IsGray", 0);
        var frame = new DrawList { Background = Color.Black };
        frame.Add(new ImageCommand(texture, new RectF(0, 0, 40, 40), Color.White, new RectF(0, 0, 1, 1)) { Material = gray });
        frame.Add(new RectCommand(new RectF(50, 0, 40, 40), Color.FromBytes(0, 0, 255)) { Material = gray });
        frame.Add(new ImageCommand(texture, new RectF(100, 0, 40, 40), Color.White, new RectF(0, 0, 1, 1)) { Material = plain });
        // Has no material and follows draws that do, so it also shows that their shader does not
        // carry over.
        frame.Add(new ImageCommand(texture, new RectF(150, 0, 40, 40), Color.White, new RectF(0, 0, 1, 1)));
        frame.Add(new ImageCommand(texture, new RectF(200, 0, 40, 40), Color.White, new RectF(0, 0, 1, 1)) { Material = own });

        var shot = Present(frame, frames: 1);

        // 59.8 + 23.48 + 10.26 = 93.54, which rounds to 94 for all three channels.
        var luminance = (byte)Math.Round((0.299 * 200) + (0.587 * 40) + (0.114 * 90));
        AssertNear(Color.FromBytes(luminance, luminance, luminance), shot.GetPixel(20, 20));
        // Pure blue keeps only its own share: 0.114 * 255 = 29.07, so 29.
        var blue = (byte)Math.Round(0.114 * 255);
        AssertNear(Color.FromBytes(blue, blue, blue), shot.GetPixel(70, 20));
        AssertNear(Color.FromBytes(200, 40, 90), shot.GetPixel(120, 20));
        AssertNear(Color.FromBytes(200, 40, 90), shot.GetPixel(170, 20));
        // Red is inverted, 255 - 200 = 55, while green and blue stay as they were.
        AssertNear(Color.FromBytes(55, 40, 90), shot.GetPixel(220, 20));
    }

    [Fact]
    public void A_second_window_in_the_same_process_is_refused()
    {
        window.SkipWithoutWindow();
        // The fixture's renderer already holds the process's one window, so the constructor must
        // throw, even for a hidden window.
        Assert.Throws<InvalidOperationException>(() => new RaylibRenderer(new RaylibRendererOptions { Hidden = true }));
    }

    /// <summary>
    /// Presents the same frame the given number of times and returns what the last one showed. The
    /// capture goes through a temporary file with a unique name, which is deleted even when an
    /// assertion or the decoding fails.
    /// </summary>
    private Texture2D Present(DrawList frame, int frames)
    {
        var path = Path.Combine(Path.GetTempPath(), $"render-test-{Guid.NewGuid():N}.png");
        try
        {
            var written = window.Run(renderer =>
            {
                for (var i = 0; i < frames; i++)
                {
                    renderer.Present(frame);
                }

                return renderer.TryCaptureLastFrame(path);
            });
            Assert.True(written);
            return Texture2D.Decode(File.ReadAllBytes(path)) ?? throw new InvalidDataException("capture is not a PNG");
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// Encodes a real PNG in memory, so the test that uses it covers decoding as well as drawing.
    /// </summary>
    private static byte[] SolidPng(int width, int height, Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        var pixels = new byte[width * height * 4];
        for (var i = 0; i < pixels.Length; i += 4)
        {
            (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (r, g, b, a);
        }

        using var stream = new MemoryStream();
        new ImageWriter().WritePng(pixels, width, height, ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    /// <summary>
    /// Changes only the texture's own pixels; once the texture has been drawn, the caller must also
    /// call Apply.
    /// </summary>
    private static void Fill(Texture2D texture, Color color)
    {
        for (var y = 0; y < texture.Height; y++)
        {
            for (var x = 0; x < texture.Width; x++)
            {
                texture.SetPixel(x, y, color);
            }
        }
    }

    /// <summary>
    /// Allows each channel to differ by up to 3, which absorbs rounding in blending and shaders;
    /// alpha is not compared.
    /// </summary>
    private static void AssertNear(Color expected, Color actual)
    {
        var (er, eg, eb, _) = expected.ToBytes();
        var (ar, ag, ab, _) = actual.ToBytes();
        Assert.True(Math.Abs(er - ar) <= 3 && Math.Abs(eg - ag) <= 3 && Math.Abs(eb - ab) <= 3,
            $"expected ({er},{eg},{eb}), got ({ar},{ag},{ab})");
    }
}
