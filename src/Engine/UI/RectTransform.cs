using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// A transform laid out inside its parent's rectangle. Coordinates have y pointing up; anchors and the
/// pivot are fractions of the parent's and of the own rectangle, (0, 0) being the lower left corner.
/// The local position is the pivot's place in the parent: the anchors' reference point plus
/// <see cref="AnchoredPosition"/>.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _anchoredPosition;
    private float _z;

    private RectTransform()
    {
    }

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => _anchorMin = value;
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => _anchorMax = value;
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set => _pivot = value;
    }

    /// <summary>The size beyond the distance between the anchors.</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => _sizeDelta = value;
    }

    /// <summary>The pivot's offset from the anchors' reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set => _anchoredPosition = value;
    }

    public Vector3 AnchoredPosition3D
    {
        get => new(_anchoredPosition, _z);
        set
        {
            _anchoredPosition = new Vector2(value.X, value.Y);
            _z = value.Z;
        }
    }

    public override Vector3 LocalPosition
    {
        get
        {
            var reference = AnchorReference();
            return new Vector3(reference + _anchoredPosition, _z);
        }

        set
        {
            var reference = AnchorReference();
            _anchoredPosition = new Vector2(value.X, value.Y) - reference;
            _z = value.Z;
        }
    }

    /// <summary>The own size: the anchors' span of the parent's size plus <see cref="SizeDelta"/>.</summary>
    public Vector2 Size => ((_anchorMax - _anchorMin) * ParentSize()) + _sizeDelta;

    /// <summary>The rectangle in its own space (origin at the pivot, y up): x, y of the lower left corner, width, height.</summary>
    public RectF Rect
    {
        get
        {
            var size = Size;
            return new RectF(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Sets the size so that the rectangle has exactly this size.</summary>
    public void SetSize(Vector2 size) => _sizeDelta = size - ((_anchorMax - _anchorMin) * ParentSize());

    /// <summary>The four corners in world space: lower left, upper left, upper right, lower right.</summary>
    public Vector3[] GetWorldCorners()
    {
        var r = Rect;
        var m = LocalToWorldMatrix;
        return
        [
            Vector3.Transform(new Vector3(r.X, r.Y, 0), m),
            Vector3.Transform(new Vector3(r.X, r.Y + r.Height, 0), m),
            Vector3.Transform(new Vector3(r.X + r.Width, r.Y + r.Height, 0), m),
            Vector3.Transform(new Vector3(r.X + r.Width, r.Y, 0), m),
        ];
    }

    /// <summary>
    /// The rectangle in screen pixels (origin at the top left, y down) of the canvas this transform
    /// belongs to; the bounding box when rotated. Without a canvas, world space is taken as canvas space.
    /// </summary>
    public RectF GetScreenRect()
    {
        var canvas = SceneObject.GetComponentInParent<Canvas>(includeInactive: true);
        return canvas is null ? ToScreen(Matrix4x4.Identity, Vector2.Zero) : GetScreenRect(canvas);
    }

    internal RectF GetScreenRect(Canvas canvas)
    {
        var rt = canvas.RectTransform;
        var size = rt.Size;
        return ToScreen(rt.WorldToLocalMatrix, size);
    }

    private RectF ToScreen(Matrix4x4 worldToCanvas, Vector2 canvasSize)
    {
        var m = LocalToWorldMatrix * worldToCanvas;
        var r = Rect;
        Span<Vector2> corners =
        [
            new(r.X, r.Y),
            new(r.X, r.Y + r.Height),
            new(r.X + r.Width, r.Y + r.Height),
            new(r.X + r.Width, r.Y),
        ];
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var c in corners)
        {
            var p = Vector3.Transform(new Vector3(c, 0), m);
            minX = MathF.Min(minX, p.X);
            maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y);
            maxY = MathF.Max(maxY, p.Y);
        }

        // Canvas space has its origin at the canvas centre with y up; the screen has it at the top left.
        var left = minX + (canvasSize.X / 2f);
        var top = (canvasSize.Y / 2f) - maxY;
        return new RectF(left, top, maxX - minX, maxY - minY);
    }

    internal override void TakeOver(Transform old)
    {
        base.TakeOver(old);
        LocalPosition = old.LocalPosition;
    }

    private Vector2 ParentSize() => Parent is RectTransform p ? p.Size : Vector2.Zero;

    /// <summary>Where the anchors place the pivot before the anchored offset, in the parent's space.</summary>
    private Vector2 AnchorReference()
    {
        if (Parent is not RectTransform p)
        {
            return Vector2.Zero;
        }

        var pr = p.Rect;
        var min = new Vector2(pr.X, pr.Y) + (_anchorMin * p.Size);
        var max = new Vector2(pr.X, pr.Y) + (_anchorMax * p.Size);
        return Vector2.Lerp(min, max, _pivot);
    }
}
