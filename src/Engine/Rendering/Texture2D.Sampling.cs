namespace Engine.Rendering;

public sealed partial class Texture2D
{
    /// <summary>
    /// The colour at the normalised point (<paramref name="u"/>, <paramref name="v"/>), filtered between the
    /// four nearest texels; (0, 0) is the top-left corner, (1, 1) the bottom-right, and points outside 0..1
    /// take the edge. Texel centres lie at (i + 0.5) / width.
    /// </summary>
    public Color GetPixelBilinear(float u, float v)
    {
        Span<float> rgba = stackalloc float[4];
        SampleBilinear(u, v, rgba);
        return new Color(rgba[0] / 255f, rgba[1] / 255f, rgba[2] / 255f, rgba[3] / 255f);
    }

    /// <summary>
    /// Fills <paramref name="target"/> (RGBA, <paramref name="targetWidth"/> x <paramref name="targetHeight"/>)
    /// with bilinear samples of this texture: target texel (i, j) takes the point
    /// ((i + <paramref name="left"/>) / <paramref name="scaledWidth"/>, (j + <paramref name="top"/>) / <paramref name="scaledHeight"/>),
    /// each clamped to 0..1. A crop of a scaled copy is the window (left, top) of that size, without building the copy.
    /// </summary>
    public void ResampleInto(byte[] target, int targetWidth, int targetHeight, int left, int top, float scaledWidth, float scaledHeight)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(targetWidth);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(targetHeight);
        if (target.LongLength < (long)targetWidth * targetHeight * 4)
        {
            throw new ArgumentException("the target is smaller than its size", nameof(target));
        }

        // Source columns and their weights are the same for every row: work them out once.
        var x0 = new int[targetWidth];
        var x1 = new int[targetWidth];
        var fx = new float[targetWidth];
        for (var i = 0; i < targetWidth; i++)
        {
            Axis(Math.Clamp((i + left) / scaledWidth, 0f, 1f), Width, out x0[i], out x1[i], out fx[i]);
        }

        var source = Pixels;
        var rowBytes = Width * 4;
        for (var j = 0; j < targetHeight; j++)
        {
            Axis(Math.Clamp((j + top) / scaledHeight, 0f, 1f), Height, out var y0, out var y1, out var fy);
            var row0 = y0 * rowBytes;
            var row1 = y1 * rowBytes;
            var o = j * targetWidth * 4;
            for (var i = 0; i < targetWidth; i++, o += 4)
            {
                var a = row0 + (x0[i] * 4);
                var b = row0 + (x1[i] * 4);
                var c = row1 + (x0[i] * 4);
                var d = row1 + (x1[i] * 4);
                var wx = fx[i];
                for (var k = 0; k < 4; k++)
                {
                    var top0 = source[a + k] + ((source[b + k] - source[a + k]) * wx);
                    var bottom = source[c + k] + ((source[d + k] - source[c + k]) * wx);
                    target[o + k] = (byte)(top0 + ((bottom - top0) * fy) + 0.5f);
                }
            }
        }
    }

    private void SampleBilinear(float u, float v, Span<float> rgba)
    {
        Axis(Math.Clamp(u, 0f, 1f), Width, out var x0, out var x1, out var fx);
        Axis(Math.Clamp(v, 0f, 1f), Height, out var y0, out var y1, out var fy);
        var source = Pixels;
        var row0 = y0 * Width * 4;
        var row1 = y1 * Width * 4;
        for (var k = 0; k < 4; k++)
        {
            var top = source[row0 + (x0 * 4) + k] + ((source[row0 + (x1 * 4) + k] - source[row0 + (x0 * 4) + k]) * fx);
            var bottom = source[row1 + (x0 * 4) + k] + ((source[row1 + (x1 * 4) + k] - source[row1 + (x0 * 4) + k]) * fx);
            rgba[k] = top + ((bottom - top) * fy);
        }
    }

    /// <summary>The two texels around the normalised coordinate <paramref name="t"/> along a side of <paramref name="size"/>, and the weight of the second.</summary>
    private static void Axis(float t, int size, out int first, out int second, out float weight)
    {
        var position = Math.Clamp((t * size) - 0.5f, 0f, size - 1);
        first = (int)position;
        second = Math.Min(first + 1, size - 1);
        weight = position - first;
    }
}
