namespace Shell.Update;

/// <summary>
/// The size rules of fitting an image within a largest side, or cropping it square: the output's size, the
/// crop window's offset and the size of the scaled image the window is taken from.
/// </summary>
internal static class ImageFit
{
    /// <summary>The output for a <paramref name="width"/> x <paramref name="height"/> image; null when the image needs no change.</summary>
    public static (int Width, int Height, int Left, int Top, float ScaledWidth, float ScaledHeight)? Plan(int width, int height, int maxpix, bool square)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxpix);
        if (!square)
        {
            if (width <= maxpix && height <= maxpix)
            {
                return null;
            }

            // A very thin image still keeps one pixel across.
            var (w, h) = height < width
                ? (maxpix, Math.Max(1, Floor(height, maxpix, width)))
                : (Math.Max(1, Floor(width, maxpix, height)), maxpix);
            return (w, h, 0, 0, w, h);
        }

        if (width == height && width <= maxpix)
        {
            return null;
        }

        var side = Math.Min(maxpix, Math.Min(width, height));
        if (height < width)
        {
            var scaled = Math.Max(side, Floor(width, side, height));
            return (side, side, (scaled - side) / 2, 0, scaled, side);
        }

        var tall = Math.Max(side, Floor(height, side, width));
        return (side, side, 0, (tall - side) / 2, side, tall);
    }

    /// <summary>floor(a / b x m), exactly.</summary>
    private static int Floor(int a, int m, int b) => (int)((long)a * m / b);
}
