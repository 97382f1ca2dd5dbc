/*
 * Checks which draw commands may be skipped because a later one hides them: FirstVisible gives the
 * index of the first command that must still be drawn. Under places the command being tested on
 * top of two rectangles, so 2 means that both are hidden and 0 that nothing is skipped.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class CoveredCommandsTests
{
    private const int Width = 64;
    private const int Height = 48;
    private static readonly RectF Whole = new(0, 0, Width, Height);

    [Theory]
    [InlineData("opaque rectangle over the whole surface", 2)]
    [InlineData("opaque image over the whole surface", 2)]
    [InlineData("rectangle half transparent", 0)]
    [InlineData("rectangle a pixel short of the right edge", 0)]
    [InlineData("image with one transparent pixel", 0)]
    [InlineData("image tinted half transparent", 0)]
    [InlineData("opaque image drawn with a material", 0)]
    public void OnlyWhatSomethingOpaqueCoversWholeIsLeftUndrawn(string cover, int firstVisible)
    {
        DrawCommand top = cover switch
        {
            "opaque rectangle over the whole surface" => new RectCommand(Whole, Color.White),
            "opaque image over the whole surface" => Image(Opaque(), Color.White),
            "rectangle half transparent" => new RectCommand(Whole, new Color(1f, 1f, 1f, 0.5f)),
            "rectangle a pixel short of the right edge" => new RectCommand(new RectF(0, 0, Width - 1, Height), Color.White),
            "image with one transparent pixel" => Image(WithTransparentPixel(Opaque()), Color.White),
            "image tinted half transparent" => Image(Opaque(), new Color(1f, 1f, 1f, 0.5f)),
            "opaque image drawn with a material" => Image(Opaque(), Color.White) with { Material = new Material((Shader?)null) },
            _ => throw new ArgumentOutOfRangeException(nameof(cover)),
        };

        Assert.Equal(firstVisible, new CoveredCommands().FirstVisible(Under(top), Width, Height));
    }

    [Fact]
    public void AnImageFoundOpaqueCoversNoLongerOnceItsPixelsGetATransparentOne()
    {
        var covered = new CoveredCommands();
        var texture = Opaque();
        var frame = Under(Image(texture, Color.White));
        Assert.Equal(2, covered.FirstVisible(frame, Width, Height));

        // The same CoveredCommands and the same texture object are used before and after, so an
        // opaque result remembered from the first call has to be dropped once Apply announces the
        // new pixels.
        WithTransparentPixel(texture).Apply();

        Assert.Equal(0, covered.FirstVisible(frame, Width, Height));
    }

    private static List<DrawCommand> Under(DrawCommand top) =>
        [new RectCommand(Whole, Color.Black), new RectCommand(new RectF(4, 4, 8, 8), Color.White), top];

    /// <summary>
    /// Reaches 2 pixels past each edge, from (-2, -2) to (66, 50), so covering the 64x48 surface
    /// must not depend on an exact fit.
    /// </summary>
    private static ImageCommand Image(Texture2D texture, Color tint) => new(texture, new RectF(-2, -2, Width + 4, Height + 4), tint, default);

    private static Texture2D Opaque()
    {
        var texture = new Texture2D(4, 4);
        // Filling all bytes with 255 sets alpha too, which makes each pixel opaque white.
        Array.Fill(texture.Pixels, (byte)255);
        return texture;
    }

    private static Texture2D WithTransparentPixel(Texture2D texture)
    {
        // Pixels take four bytes with alpha last, so (5 * 4) + 3 = 23 is the alpha of pixel 5
        // alone.
        texture.Pixels[(5 * 4) + 3] = 0;
        return texture;
    }
}
