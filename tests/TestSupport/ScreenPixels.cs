using Engine.Rendering;

namespace TestSupport;

/// <summary>Checks on window screenshots.</summary>
public static class ScreenPixels
{
    /// <summary>The near-white pixels inside <paramref name="area"/>: how much text or outline was drawn there.</summary>
    public static int LitPixels(Texture2D shot, RectF area)
    {
        var lit = 0;
        for (var y = Math.Max(0, (int)area.Y); y < Math.Min(shot.Height, (int)MathF.Ceiling(area.Bottom)); y++)
        {
            for (var x = Math.Max(0, (int)area.X); x < Math.Min(shot.Width, (int)MathF.Ceiling(area.Right)); x++)
            {
                var p = shot.GetPixel(x, y);
                if (p.R > 0.7f && p.G > 0.7f && p.B > 0.7f)
                {
                    lit++;
                }
            }
        }

        return lit;
    }
}
