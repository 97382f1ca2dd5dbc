using System.Buffers.Binary;
using StbImageWriteSharp;

namespace Engine.Tests.Rendering;

/// <summary>Small encoded images for the decoder tests, written by an encoder of their own.</summary>
internal static class TestImages
{
    /// <summary>RGBA pixels of a gradient with varying alpha, rows top to bottom.</summary>
    public static byte[] Gradient(int width, int height)
    {
        var pixels = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var i = ((y * width) + x) * 4;
                (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = ((byte)(x * 7), (byte)(y * 11), (byte)(x + y), (byte)(255 - (x * 3)));
            }
        }

        return pixels;
    }

    /// <summary>A whole 1x1 GIF: a format that textures do not take.</summary>
    public static byte[] Gif1x1 =>
    [
        .. "GIF89a"u8, 1, 0, 1, 0, 0x80, 0, 0, 0xFF, 0xFF, 0xFF, 0, 0, 0,
        0x2C, 0, 0, 0, 0, 1, 0, 1, 0, 0, 0x02, 0x02, 0x44, 0x01, 0x00, 0x3B,
    ];

    public static byte[] Png(int width, int height, byte[] rgba) =>
        Write(s => new ImageWriter().WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, s));

    public static byte[] Jpeg(int width, int height, byte[] rgba) =>
        Write(s => new ImageWriter().WriteJpg(rgba, width, height, ColorComponents.RedGreenBlueAlpha, s, 90));

    public static byte[] Bmp(int width, int height, byte[] rgba) =>
        Write(s => new ImageWriter().WriteBmp(rgba, width, height, ColorComponents.RedGreenBlueAlpha, s));

    /// <summary>A PNG whose header states <paramref name="width"/> by <paramref name="height"/> over the data of a 1x1 image.</summary>
    public static byte[] PngClaiming(int width, int height)
    {
        var png = Png(1, 1, [1, 2, 3, 4]);

        // Signature (8), IHDR length and type (8), then width and height; the chunk's CRC follows its 13 data bytes.
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), height);
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(29), System.IO.Hashing.Crc32.HashToUInt32(png.AsSpan(12, 17)));
        return png;
    }

    /// <summary>A JPEG whose frame header states <paramref name="width"/> by <paramref name="height"/>.</summary>
    public static byte[] JpegClaiming(int width, int height)
    {
        var jpeg = Jpeg(8, 8, Gradient(8, 8));
        var sof = jpeg.AsSpan().IndexOf(new byte[] { 0xFF, 0xC0 });

        // Marker (2), length (2), precision (1), then height and width.
        BinaryPrimitives.WriteUInt16BigEndian(jpeg.AsSpan(sof + 5), (ushort)height);
        BinaryPrimitives.WriteUInt16BigEndian(jpeg.AsSpan(sof + 7), (ushort)width);
        return jpeg;
    }

    private static byte[] Write(Action<Stream> write)
    {
        using var stream = new MemoryStream();
        write(stream);
        return stream.ToArray();
    }
}
