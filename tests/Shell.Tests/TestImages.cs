using Engine.Rendering;

namespace Shell.Tests;

/// <summary>Small encoded images made in the test, and their sizes read back.</summary>
internal static class TestImages
{
    /// <summary>A PNG whose red channel rises from left to right and green from top to bottom.</summary>
    public static byte[] Png(int width, int height) => Gradient(width, height).EncodeToPng();

    public static byte[] Jpeg(int width, int height) => Gradient(width, height).EncodeToJpeg();

    public static Texture2D Gradient(int width, int height)
    {
        var texture = new Texture2D(width, height);
        var pixels = texture.Pixels;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var o = ((y * width) + x) * 4;
                pixels[o] = (byte)(x * 255 / Math.Max(1, width - 1));
                pixels[o + 1] = (byte)(y * 255 / Math.Max(1, height - 1));
                pixels[o + 2] = 128;
                pixels[o + 3] = 255;
            }
        }

        return texture;
    }

    public static (int Width, int Height) SizeOf(byte[] encoded)
    {
        var texture = Texture2D.Decode(encoded) ?? throw new InvalidDataException("not an image");
        return (texture.Width, texture.Height);
    }
}
