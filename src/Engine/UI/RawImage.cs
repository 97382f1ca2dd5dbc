using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Draws a texture over its rectangle, tinted by the colour. <see cref="UvRect"/> is the part of the
/// texture shown, in 0..1 with y up (0, 0 is the lower left of the image). Without a texture (or with a destroyed one) it draws
/// a rectangle of its colour.
/// </summary>
public sealed class RawImage : Graphic
{
    private RawImage()
    {
    }

    public Texture2D? Texture { get; set; }

    public RectF UvRect { get; set; } = new(0f, 0f, 1f, 1f);

    protected internal override void PopulateDrawList(DrawList list, RectF screenRect)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (Texture is not { IsAlive: true })
        {
            list.Add(new RectCommand(screenRect, Color));
            return;
        }

        // Texture rows run top to bottom, so the y-up source rectangle is flipped.
        var uv = UvRect;
        var source = new RectF(uv.X, 1f - uv.Y - uv.Height, uv.Width, uv.Height);
        list.Add(new ImageCommand(Texture, screenRect, Color, source));
    }
}
