using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// An image element: its sprite stretched over its rectangle and tinted by its colour, or a rectangle of its
/// colour when it has no sprite (or the sprite or its texture has been destroyed).
/// </summary>
public sealed class Image : Graphic
{
    private Image()
    {
    }

    public Sprite? Sprite { get; set; }

    protected internal override void PopulateDrawList(DrawList list, RectF screenRect)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (Sprite is { IsAlive: true, Texture.IsAlive: true } sprite)
        {
            list.Add(new ImageCommand(sprite.Texture, screenRect, Color, sprite.TextureRect));
            return;
        }

        list.Add(new RectCommand(screenRect, Color));
    }
}
