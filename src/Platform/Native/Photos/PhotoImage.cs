using Engine;
using Engine.Core;
using Engine.Rendering;

namespace Platform.Native.Photos;

/// <summary>Reading a photo file and cutting a square out of it.</summary>
internal static class PhotoImage
{
    /// <summary>The image at <paramref name="path"/>, or null (logged) when it is missing or not a PNG or JPEG.</summary>
    public static Texture2D? Load(string path)
    {
        try
        {
            return File.Exists(path) ? Texture2D.Decode(File.ReadAllBytes(path)) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"photo {path} not read: {e.Message}");
            return null;
        }
    }

    /// <summary>The top-left corner of the largest centred square.</summary>
    public static (int Left, int Top) CentredSquare(int width, int height)
    {
        var side = Math.Min(width, height);
        return ((width - side) / 2, (height - side) / 2);
    }

    /// <summary>The square of the shorter side's length at (left, top), kept inside the image, scaled to width x height.</summary>
    public static Texture2D CropSquare(Texture2D image, int left, int top, int width, int height)
    {
        var side = Math.Min(image.Width, image.Height);
        left = Math.Clamp(left, 0, image.Width - side);
        top = Math.Clamp(top, 0, image.Height - side);
        var scaleX = (float)width / side;
        var scaleY = (float)height / side;
        var pixels = new byte[width * height * 4];
        image.ResampleInto(pixels, width, height, (int)(left * scaleX), (int)(top * scaleY), image.Width * scaleX, image.Height * scaleY);
        return new Texture2D(width, height, pixels);
    }
}
