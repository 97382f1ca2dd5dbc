using System.Numerics;
using Engine.UI;

namespace Engine.Events;

/// <summary>Converts screen points (window pixels, origin at the top left) into interface rectangles' own space.</summary>
public static class ScreenPoint
{
    /// <summary>
    /// The point of the rectangle's plane that lies under <paramref name="screenPoint"/>, in the
    /// rectangle's own space (origin at its pivot, y up). False when the rectangle has no area on screen
    /// (zero scale, seen edge on).
    /// </summary>
    public static bool TryToLocalPoint(RectTransform rect, Vector2 screenPoint, out Vector2 localPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var canvas = rect.SceneObject.GetComponentInParent<Canvas>(includeInactive: true);
        return TryToLocalPoint(rect, canvas, screenPoint, out localPoint);
    }

    /// <summary>True when the screen point falls inside the rectangle.</summary>
    public static bool IsInside(RectTransform rect, Vector2 screenPoint) =>
        TryToLocalPoint(rect, screenPoint, out var local) && Contains(rect.Rect, local);

    internal static bool TryToLocalPoint(RectTransform rect, Canvas? canvas, Vector2 screenPoint, out Vector2 localPoint)
    {
        localPoint = default;
        Matrix4x4 toCanvas;
        Vector2 canvasSize;
        if (canvas is null)
        {
            toCanvas = rect.LocalToWorldMatrix;
            canvasSize = Vector2.Zero;
        }
        else
        {
            if (!Matrix4x4.Invert(canvas.RectTransform.LocalToWorldMatrix, out var worldToCanvas))
            {
                return false;
            }

            toCanvas = rect.LocalToWorldMatrix * worldToCanvas;
            canvasSize = canvas.RectTransform.Size;
        }

        // Canvas space has its origin at the canvas centre with y up.
        var cx = screenPoint.X - (canvasSize.X / 2f);
        var cy = (canvasSize.Y / 2f) - screenPoint.Y;

        // Solve for the point (x, y, 0) of the rectangle's plane that lands on (cx, cy) when seen
        // straight along the canvas normal.
        var m = toCanvas;
        var det = (m.M11 * m.M22) - (m.M21 * m.M12);
        if (MathF.Abs(det) < 1e-9f || !float.IsFinite(det))
        {
            return false;
        }

        var rx = cx - m.M41;
        var ry = cy - m.M42;
        localPoint = new Vector2(((rx * m.M22) - (ry * m.M21)) / det, ((ry * m.M11) - (rx * m.M12)) / det);
        return true;
    }

    /// <summary>Inside the rectangle given in its own space (y up); the lower and left edges belong to it.</summary>
    internal static bool Contains(Rendering.RectF rect, Vector2 point) =>
        point.X >= rect.X && point.X < rect.X + rect.Width && point.Y >= rect.Y && point.Y < rect.Y + rect.Height;
}
