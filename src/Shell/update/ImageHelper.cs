using Engine.Rendering;
using Shell.Resources;
using Shell.Update;

/// <summary>
/// Image operations on the CPU: fitting or centre-cropping an image file into a JPEG, loading a file into a
/// texture, resampling a texture, blending colours and drawing a QR code with an icon in its centre.
/// File paths from outside stay in the data folder (the install package may be read too).
/// </summary>
public static class ImageHelper
{
    private const string LoadFailFormat = "Load Image Fail:{0}";

    /// <summary>
    /// Writes <paramref name="inpath"/> as a JPEG at <paramref name="outpath"/>, fitted within <paramref name="maxpix"/>
    /// pixels a side or, with <paramref name="square"/>, centre-cropped to a square of that side at most, and gives
    /// its bytes. When the image needs no change, <paramref name="outpath"/> becomes <paramref name="inpath"/> and
    /// the file's own bytes are given. On any failure <paramref name="outpath"/> is empty and null is given.
    /// </summary>
    public static byte[]? AdjustImageMaxSize(string inpath, ref string outpath, int maxpix, bool square)
    {
        if (!OutsidePath.TryReadable(inpath, nameof(AdjustImageMaxSize), out var source) || !File.Exists(source))
        {
            return Fail(inpath, ref outpath);
        }

        try
        {
            var bytes = File.ReadAllBytes(source);
            var texture = Texture2D.Decode(bytes);
            if (texture is null || maxpix < 1)
            {
                return Fail(inpath, ref outpath);
            }

            var plan = ImageFit.Plan(texture.Width, texture.Height, maxpix, square);
            if (plan is null)
            {
                outpath = inpath;
                return bytes;
            }

            if (!OutsidePath.TryWritable(outpath, nameof(AdjustImageMaxSize), out var target))
            {
                return Fail(inpath, ref outpath);
            }

            var (width, height, left, top, scaledWidth, scaledHeight) = plan.Value;
            var pixels = new byte[width * height * 4];
            texture.ResampleInto(pixels, width, height, left, top, scaledWidth, scaledHeight);
            var jpeg = new Texture2D(width, height, pixels).EncodeToJpeg();
            var folder = Path.GetDirectoryName(target);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            File.WriteAllBytes(target, jpeg);
            return jpeg;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            Debugger.LogWarning(e.Message);
            return Fail(inpath, ref outpath);
        }
    }

    /// <summary>The image at <paramref name="filepath"/> as a texture; null, logged, when it is missing, empty or not an image.</summary>
    public static Texture2D? GetTexture(string filepath, bool alpha)
    {
        if (!OutsidePath.TryReadable(filepath, nameof(GetTexture), out var path) || !File.Exists(path) || new FileInfo(path).Length == 0)
        {
            Debugger.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture, LoadFailFormat, filepath));
            return null;
        }

        Texture2D? texture;
        try
        {
            texture = Texture2D.Decode(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debugger.LogWarning(e.Message);
            texture = null;
        }

        if (texture is null)
        {
            Debugger.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture, LoadFailFormat, filepath));
            return null;
        }

        if (!alpha)
        {
            var pixels = texture.Pixels;
            for (var i = 3; i < pixels.Length; i += 4)
            {
                pixels[i] = 255;
            }
        }

        texture.Name = Path.GetFileName(path);
        return texture;
    }

    /// <summary>
    /// <paramref name="width"/> x <paramref name="height"/> bilinear samples of <paramref name="texture"/>, row by
    /// row: index j x width + i takes the point (i / width, j / height), without a half-pixel offset.
    /// </summary>
    public static Color[] GetResizePixels(Texture2D texture, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(texture);
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        var colors = new Color[width * height];
        for (var j = 0; j < height; j++)
        {
            for (var i = 0; i < width; i++)
            {
                colors[(j * width) + i] = texture.GetPixelBilinear((float)i / width, (float)j / height);
            }
        }

        return colors;
    }

    /// <summary>Blends <paramref name="front"/> over <paramref name="bg"/> in place, by each front colour's alpha, alpha included.</summary>
    public static void AlphaBlend(Color[] bg, Color[] front)
    {
        ArgumentNullException.ThrowIfNull(bg);
        ArgumentNullException.ThrowIfNull(front);
        if (front.Length < bg.Length)
        {
            throw new ArgumentException($"{front.Length} front colours do not cover {bg.Length}", nameof(front));
        }

        for (var k = 0; k < bg.Length; k++)
        {
            var (b, f) = (bg[k], front[k]);
            var a = f.A;
            bg[k] = new Color(
                (b.R * (1 - a)) + (f.R * a),
                (b.G * (1 - a)) + (f.G * a),
                (b.B * (1 - a)) + (f.B * a),
                (b.A * (1 - a)) + (f.A * a));
        }
    }

    /// <summary>
    /// <paramref name="content"/> as a QR code of <paramref name="size"/> x <paramref name="size"/> opaque pixels
    /// without a quiet zone, with <paramref name="icon"/>, if any, blended over its centre at <paramref name="iconsize"/>
    /// pixels a side (a fifth of the code when 0; never more than the code).
    /// </summary>
    public static Texture2D GetQRCodeImg(string content, int size, Texture2D? icon, int iconsize) =>
        QrCodeImage.Draw(content, size, icon, iconsize);

    private static byte[]? Fail(string inpath, ref string outpath)
    {
        Debugger.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture, LoadFailFormat, inpath));
        outpath = "";
        return null;
    }
}
