using Engine.Rendering;

namespace Engine.UI;

/// <summary>A plain image element: a rectangle of its colour (sprites come with the atlases).</summary>
public sealed class Image : Graphic
{
    private Image()
    {
    }

    protected internal override void PopulateDrawList(DrawList list, RectF screenRect)
    {
        ArgumentNullException.ThrowIfNull(list);
        list.Add(new RectCommand(screenRect, Color));
    }
}
