using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Tarn.Lua;

/// <summary>Colours, interface rectangles and sprite sizes from separate numbers.</summary>
public static partial class LuaCallHostFunctions
{
    /// <summary>Sets the graphic's colour (components 0 to 1).</summary>
    public static void SetColor(Graphic graphic, float r, float g, float b, float a)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        graphic.Color = new Color(r, g, b, a);
    }

    /// <summary>Sets the rectangle's size relative to its anchors.</summary>
    public static void SetSizeDelta(RectTransform rect, float x, float y)
    {
        ArgumentNullException.ThrowIfNull(rect);
        rect.SizeDelta = new Vector2(x, y);
    }

    /// <summary>Sets the rectangle's position relative to its anchors.</summary>
    public static void SetAnchoredPosition(RectTransform rect, float x, float y)
    {
        ArgumentNullException.ThrowIfNull(rect);
        rect.AnchoredPosition = new Vector2(x, y);
    }

    public static void SetAnchoredPosition3D(RectTransform rect, float x, float y, float z)
    {
        ArgumentNullException.ThrowIfNull(rect);
        rect.AnchoredPosition3D = new Vector3(x, y, z);
    }

    /// <summary>Sets the drawn size of a sliced or tiled sprite, in world units (a simple sprite keeps its own size).</summary>
    public static void SetSize(SpriteRenderer renderer, float x, float y)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        renderer.Size = new Vector2(x, y);
    }
}
