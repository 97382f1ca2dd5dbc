using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>An interface element that draws into its rectangle.</summary>
[RequireComponent(typeof(RectTransform))]
public abstract class Graphic : Behaviour
{
    public RectTransform RectTransform => (RectTransform)Transform;

    public Color Color { get; set; } = Color.White;

    /// <summary>The material it draws with; null draws with the default.</summary>
    public Material? Material { get; set; }

    /// <summary>The material its draw commands carry: <see cref="Material"/> while that is alive.</summary>
    public Material? MaterialForRendering => Material is { IsAlive: true } m ? m : null;

    /// <summary>Whether pointer hit-tests consider this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Adds this graphic's draw commands for the given screen rectangle.</summary>
    protected internal abstract void PopulateDrawList(DrawList list, RectF screenRect);
}
