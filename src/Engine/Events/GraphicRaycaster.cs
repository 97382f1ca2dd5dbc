/*
 * Each raycast gathers the root canvases of the loaded scenes, sorts them, fits each to the
 * renderer's size and walks its objects, testing their graphics against the point. Hits are
 * appended to the caller's list in walk order, later graphics with higher depths; putting the
 * topmost first is left to the caller, as EventSystem.RaycastAll does. The canvas list is scratch
 * state shared by the steps of one call, so a raycast must not be started from within another on
 * the same instance.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Events;

/// <summary>
/// Hit-tests the interface: every graphic with <see cref="Graphic.RaycastTarget"/> set, on an active
/// object of an enabled root canvas, whose rectangle holds the point and whose raycast filters (on the
/// object and above it) let it through. Canvases are taken in drawing order (sorting order, then
/// hierarchy), graphics in hierarchy order, so the graphic drawn last is the topmost.
/// </summary>
public sealed class GraphicRaycaster : IPointerRaycaster
{
    private readonly EngineLoop _loop;
    private readonly List<Canvas> _canvases = [];

    internal GraphicRaycaster(EngineLoop loop)
    {
        _loop = loop;
    }

    public void Raycast(Vector2 screenPosition, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        // Cleared here as well as at the end, since an exception midway would leave old canvases
        // listed.
        _canvases.Clear();
        foreach (var scene in _loop.Scenes.AllLoadedScenes())
        {
            foreach (var root in scene.GetRootObjects())
            {
                CollectRootCanvases(root);
            }
        }

        var width = _loop.Renderer.Width;
        var height = _loop.Renderer.Height;
        // One counter runs through all canvases: if the first has three enabled graphics, the next
        // canvas starts at 4.
        var depth = 0;
        // In the order drawing uses.
        CanvasOrder.Sort(_canvases);
        foreach (var canvas in _canvases)
        {
            canvas.FitTo(width, height);
            Walk(canvas.SceneObject, canvas, screenPosition, results, ref depth);
        }

        _canvases.Clear();
    }

    /// <summary>
    /// Descent ends at the first enabled canvas on a branch, so canvases nested in it are not
    /// listed; Walk reaches their graphics under the outer canvas and its sorting order. A disabled
    /// canvas does not end the descent.
    /// </summary>
    private void CollectRootCanvases(SceneObject obj)
    {
        // ActiveSelf is enough because the descent starts at scene roots and never passes an
        // inactive parent.
        if (!obj.ActiveSelf)
        {
            return;
        }

        if (obj.GetComponent<Canvas>() is { IsActiveAndEnabled: true } canvas)
        {
            _canvases.Add(canvas);
            return;
        }

        foreach (var child in obj.Transform.GetChildren())
        {
            CollectRootCanvases(child.SceneObject);
        }
    }

    private void Walk(SceneObject obj, Canvas canvas, Vector2 point, List<RaycastResult> results, ref int depth)
    {
        if (!obj.ActiveSelf)
        {
            return;
        }

        foreach (var graphic in obj.GetComponents<Graphic>())
        {
            if (!graphic.IsActiveAndEnabled)
            {
                continue;
            }

            // Counted before the target test, so graphics that take no raycasts still use a
            // number: with three enabled graphics and the second not a target, hits get 1 and 3.
            depth++;
            if (graphic.RaycastTarget && obj.Transform is RectTransform rt && Hits(rt, canvas, point, out var local))
            {
                results.Add(new RaycastResult
                {
                    Object = obj,
                    Target = graphic,
                    Raycaster = this,
                    ScreenPosition = point,
                    WorldPosition = rt.TransformPoint(new Vector3(local, 0f)),
                    WorldNormal = -rt.Forward,
                    SortingOrder = canvas.SortingOrder,
                    Depth = depth,
                });
            }
        }

        foreach (var child in obj.Transform.GetChildren())
        {
            Walk(child.SceneObject, canvas, point, results, ref depth);
        }
    }

    /// <summary>
    /// Filters come last, so they are asked only about points inside the rectangle.
    /// </summary>
    private static bool Hits(RectTransform rt, Canvas canvas, Vector2 point, out Vector2 local) =>
        ScreenPoint.TryToLocalPoint(rt, canvas, point, out local)
        && ScreenPoint.Contains(rt.Rect, local)
        && FiltersAllow(rt.SceneObject, point);

    /// <summary>
    /// Climbs to the top of the hierarchy, past the canvas; a single refusal rejects the hit.
    /// </summary>
    private static bool FiltersAllow(SceneObject obj, Vector2 point)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            foreach (var filter in t.SceneObject.GetComponents<IRaycastFilter>())
            {
                if (filter is Behaviour { IsActiveAndEnabled: false })
                {
                    continue;
                }

                try
                {
                    if (!filter.IsRaycastLocationValid(point))
                    {
                        return false;
                    }
                }
                catch (Exception ex)
                {
                    // A broken filter filters nothing.
                    EngineLog.Exception(ex);
                }
            }
        }

        return true;
    }
}
