using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// The root of a screen-space interface: it covers the renderer's whole surface and draws its
/// graphics, in hierarchy order, into the frame. Canvases are drawn by <see cref="SortingOrder"/>.
/// </summary>
[RequireComponent(typeof(RectTransform))]
public sealed class Canvas : Behaviour
{
    private Canvas()
    {
    }

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>Higher orders draw later, over lower ones.</summary>
    public int SortingOrder { get; set; }

    /// <summary>True when no canvas above this one in the hierarchy is enabled.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                if (t.SceneObject.GetComponent<Canvas>() is { Enabled: true })
                {
                    return false;
                }
            }

            return true;
        }
    }

    protected override void Awake()
    {
        var loop = EngineLoop.Current;
        if (loop is not null)
        {
            FitTo(loop.Renderer.Width, loop.Renderer.Height);
        }
    }

    /// <summary>Sizes the canvas to a surface of this many pixels.</summary>
    public void FitTo(int width, int height)
    {
        var rt = RectTransform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(width, height);
        rt.AnchoredPosition = new Vector2(width / 2f, height / 2f);
    }
}
