using SkiaSharp;

namespace Engine.Rendering;

public sealed partial class Texture2D
{
    /// <summary>Quality of <see cref="EncodeToJpeg"/> when none is given.</summary>
    public const int DefaultJpegQuality = 75;

    /// <summary>The pixels as a baseline JPEG file; alpha is dropped (the colours are taken as opaque).</summary>
    public byte[] EncodeToJpeg(int quality = DefaultJpegQuality) =>
        Encode(SKEncodedImageFormat.Jpeg, Math.Clamp(quality, 1, 100), SKAlphaType.Opaque);

    /// <summary>The pixels as a PNG file with alpha.</summary>
    public byte[] EncodeToPng() => Encode(SKEncodedImageFormat.Png, 100, SKAlphaType.Unpremul);

    private byte[] Encode(SKEncodedImageFormat format, int quality, SKAlphaType alpha)
    {
        var info = new SKImageInfo(Width, Height, SKColorType.Rgba8888, alpha);
        unsafe
        {
            fixed (byte* pixels = Pixels)
            {
                using var pixmap = new SKPixmap(info, (IntPtr)pixels, Width * 4);
                using var data = pixmap.Encode(format, quality)
                    ?? throw new InvalidOperationException($"{Width}x{Height} pixels could not be encoded as {format}");
                return data.ToArray();
            }
        }
    }
}
