using Engine.Assets;
using Engine.Core;
using SkiaSharp;

namespace Engine.Rendering;

/// <summary>
/// A texture with CPU pixels (RGBA, 8 bits a channel, rows top to bottom). Renderers upload it when a
/// window exists and upload again when <see cref="Version"/> changes.
/// </summary>
public sealed partial class Texture2D : Asset
{
    public Texture2D(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        _pixels = new byte[width * height * 4];
    }

    /// <summary>A texture over the given RGBA bytes (rows top to bottom), taken as they are, not copied.</summary>
    public Texture2D(int width, int height, byte[] pixels)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ArgumentNullException.ThrowIfNull(pixels);
        if (pixels.LongLength != (long)width * height * 4)
        {
            throw new ArgumentException($"{width}x{height} RGBA takes {(long)width * height * 4} bytes, not {pixels.LongLength}", nameof(pixels));
        }

        Width = width;
        Height = height;
        _pixels = pixels;
    }

    private Texture2D(int width, int height, byte[] encoded, bool opaque)
    {
        Width = width;
        Height = height;
        _encoded = encoded;
        _opaque = opaque;
    }

    private byte[]? _pixels;
    private byte[]? _encoded;
    private readonly bool _opaque;

    public int Width { get; }
    public int Height { get; }

    /// <summary>RGBA bytes, rows top to bottom.</summary>
    public byte[] Pixels => _pixels ?? DecodePending();

    /// <summary>Whether the pixels are still only encoded: nothing has read or drawn them yet.</summary>
    public bool IsDecodePending => _pixels is null;

    /// <summary>Changes whenever the pixels were changed through <see cref="Apply"/>.</summary>
    public int Version { get; private set; }

    /// <summary>Marks the pixels as changed so renderers upload them again.</summary>
    public void Apply() => Version++;

    public void SetPixel(int x, int y, Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        var i = ((y * Width) + x) * 4;
        Pixels[i] = r;
        Pixels[i + 1] = g;
        Pixels[i + 2] = b;
        Pixels[i + 3] = a;
    }

    public Color GetPixel(int x, int y)
    {
        var i = ((y * Width) + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    private static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    private static ReadOnlySpan<byte> JpegSignature => [0xFF, 0xD8, 0xFF];

    /// <summary>Largest width or height that <see cref="Decode"/> gives pixels for.</summary>
    internal const int MaxDecodedSide = 8192;

    /// <summary>Largest pixel count that <see cref="Decode"/> gives pixels for (128 MiB of RGBA).</summary>
    internal const long MaxDecodedPixels = 32L << 20;

    /// <summary>
    /// Decodes PNG or JPEG bytes; null, with a warning line that says why, when the data is not a whole image
    /// of one of those formats or is larger than <see cref="MaxDecodedSide"/> and <see cref="MaxDecodedPixels"/>
    /// allow. The size comes from the header and is checked before any pixel memory is taken.
    /// </summary>
    public static Texture2D? Decode(ReadOnlySpan<byte> encoded) =>
        TryDecode(encoded, readPixels: true, out var width, out var height, out var pixels) ? new Texture2D(width, height, pixels!) : null;

    /// <summary>
    /// Loads the image codecs now, from any thread, so that the first decode need not (it does so otherwise):
    /// their native library's load and set-up are a good part of a start.
    /// </summary>
    public static void PrepareCodecs()
    {
        using var data = SKData.CreateCopy(PngSignature);
        using var codec = SKCodec.Create(data);
    }

    /// <summary>
    /// Like <see cref="Decode"/>, but only the header is read now: the pixels are decoded when they are first read
    /// (a renderer's upload, a pixel query), so an image that is never drawn costs no decode. Pixels that then turn
    /// out unreadable stay blank, with the warning. <paramref name="opaque"/> sets every alpha to 255.
    /// </summary>
    public static Texture2D? DecodeOnUse(byte[] encoded, bool opaque = false)
    {
        ArgumentNullException.ThrowIfNull(encoded);
        return TryDecode(encoded, readPixels: false, out var width, out var height, out _) ? new Texture2D(width, height, encoded, opaque) : null;
    }

    private byte[] DecodePending()
    {
        var pixels = TryDecode(_encoded!, readPixels: true, out _, out _, out var decoded) ? decoded! : new byte[Width * Height * 4];
        if (_opaque)
        {
            for (var i = 3; i < pixels.Length; i += 4)
            {
                pixels[i] = 255;
            }
        }

        _pixels = pixels;
        _encoded = null;
        return pixels;
    }

    /// <summary>The size from the header, checked against the limits, and the pixels when asked; false, with the warning, when the bytes will not do.</summary>
    private static bool TryDecode(ReadOnlySpan<byte> encoded, bool readPixels, out int width, out int height, out byte[]? pixels)
    {
        (width, height, pixels) = (0, 0, null);
        if (encoded.IsEmpty)
        {
            EngineLog.Warning("image not decoded: no bytes");
            return false;
        }

        // Only these two formats reach a codec: the parsers of the others never see outside bytes.
        if (!encoded.StartsWith(PngSignature) && !encoded.StartsWith(JpegSignature))
        {
            EngineLog.Warning("image not decoded: not a PNG or JPEG file");
            return false;
        }

        try
        {
            using var data = SKData.CreateCopy(encoded);
            using var codec = SKCodec.Create(data);
            if (codec is null)
            {
                EngineLog.Warning("image not decoded: not a readable PNG or JPEG");
                return false;
            }

            if (codec.EncodedFormat is not (SKEncodedImageFormat.Png or SKEncodedImageFormat.Jpeg))
            {
                EngineLog.Warning($"image not decoded: {codec.EncodedFormat} is not PNG or JPEG");
                return false;
            }

            (width, height) = (codec.Info.Width, codec.Info.Height);
            if (width <= 0 || height <= 0 || width > MaxDecodedSide || height > MaxDecodedSide || (long)width * height > MaxDecodedPixels)
            {
                EngineLog.Warning($"image not decoded: {width}x{height} pixels is more than a texture may hold");
                return false;
            }

            if (!readPixels)
            {
                return true;
            }

            var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            var decoded = new byte[info.BytesSize64];
            SKCodecResult result;
            unsafe
            {
                fixed (byte* target = decoded)
                {
                    result = codec.GetPixels(info, (IntPtr)target);
                }
            }

            if (result != SKCodecResult.Success)
            {
                // A cut-off image decodes in part (IncompleteInput); that is still not the image.
                EngineLog.Warning($"image not decoded: {result}");
                return false;
            }

            pixels = decoded;
            return true;
        }
        catch (Exception ex)
        {
            EngineLog.Warning($"image not decoded: {ex.GetType().Name}: {ex.Message}");
            return false;
        }
    }
}
