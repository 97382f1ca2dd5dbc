using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine;

/// <summary>
/// A view into the world from its object's position and rotation: it looks along the transform's forward
/// (+z), with +y up and +x to the right. The picture covers <see cref="Rect"/> of the surface.
/// <para>
/// Coordinates: screen points are surface pixels with the origin at the top left and y down, as the input
/// and the interface use them; viewport points run from (0, 0) at the top left of the camera's picture to
/// (1, 1) at its bottom right. In both, z is the distance in world units in front of the camera, along its
/// forward axis. The transform's scale does not affect the view.
/// </para>
/// </summary>
public sealed class Camera : Behaviour
{
    private float _fieldOfView = 60f;
    private float _orthographicSize = 5f;
    private float _near = 0.3f;
    private float _far = 1000f;
    private RectF _rect = new(0f, 0f, 1f, 1f);

    private Camera()
    {
    }

    /// <summary>True draws without perspective: a box <see cref="OrthographicSize"/> high either side of the centre.</summary>
    public bool Orthographic { get; set; }

    /// <summary>The vertical field of view of a perspective camera, in degrees (above 0, below 180).</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = Math.Clamp(value, 1e-3f, 179.999f);
    }

    /// <summary>Half the height of an orthographic camera's view, in world units.</summary>
    public float OrthographicSize
    {
        get => _orthographicSize;
        set => _orthographicSize = MathF.Max(value, 1e-6f);
    }

    public float NearClipPlane
    {
        get => _near;
        set => _near = MathF.Max(value, 1e-6f);
    }

    public float FarClipPlane
    {
        get => _far;
        set => _far = value;
    }

    /// <summary>The part of the surface the camera draws into, in fractions of its size (top-left origin); kept within 0..1.</summary>
    public RectF Rect
    {
        get => _rect;
        set
        {
            var x = Math.Clamp(value.X, 0f, 1f);
            var y = Math.Clamp(value.Y, 0f, 1f);
            _rect = new RectF(x, y, Math.Clamp(value.Width, 0f, 1f - x), Math.Clamp(value.Height, 0f, 1f - y));
        }
    }

    /// <summary>The layers the camera draws: bit n set draws layer n.</summary>
    public int CullingMask { get; set; } = ~0;

    /// <summary>Cameras draw in increasing depth; the enabled camera of the lowest depth is <see cref="Main"/>.</summary>
    public float Depth { get; set; }

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>The surface size in pixels; null takes the running loop's renderer.</summary>
    public (int Width, int Height)? TargetSize { get; set; }

    /// <summary>The enabled camera of the lowest depth (the first enabled among equals), or null.</summary>
    public static Camera? Main => AllCameras.FirstOrDefault();

    /// <summary>Every enabled camera on an active object, by depth.</summary>
    public static Camera[] AllCameras =>
        [.. FindObjectsOfType<Camera>().Where(c => c.IsActiveAndEnabled).OrderBy(c => c.Depth)];

    /// <summary>The camera's picture on the surface, in pixels.</summary>
    public RectF PixelRect
    {
        get
        {
            var (w, h) = SurfaceSize();
            return new RectF(_rect.X * w, _rect.Y * h, _rect.Width * w, _rect.Height * h);
        }
    }

    public int PixelWidth => (int)MathF.Round(PixelRect.Width);

    public int PixelHeight => (int)MathF.Round(PixelRect.Height);

    /// <summary>Width over height of the picture (1 for an empty one).</summary>
    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.Width > 0f && r.Height > 0f ? r.Width / r.Height : 1f;
        }
    }

    /// <summary>Row-vector matrix (v * M) from world space to the camera's space (x right, y up, z forward).</summary>
    public Matrix4x4 WorldToCameraMatrix =>
        Matrix4x4.CreateTranslation(-Transform.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(ViewRotation));

    /// <summary>
    /// Row-vector matrix from the camera's space to clip space: x and y from -1 to 1 across the view (y up),
    /// z from -1 at the near plane to 1 at the far plane after the divide by w.
    /// </summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            var n = _near;
            var f = _far;
            var a = Aspect;
            if (Orthographic)
            {
                var s = _orthographicSize;
                return new Matrix4x4(
                    1f / (s * a), 0f, 0f, 0f,
                    0f, 1f / s, 0f, 0f,
                    0f, 0f, 2f / (f - n), 0f,
                    0f, 0f, -(f + n) / (f - n), 1f);
            }

            var cot = 1f / MathF.Tan(_fieldOfView * MathF.PI / 360f);
            return new Matrix4x4(
                cot / a, 0f, 0f, 0f,
                0f, cot, 0f, 0f,
                0f, 0f, (f + n) / (f - n), 1f,
                0f, 0f, -2f * f * n / (f - n), 0f);
        }
    }

    /// <summary>True when the camera draws objects of this layer.</summary>
    public bool Draws(int layer) => Layers.Contains(CullingMask, layer);

    /// <summary>A world point as a viewport point; z is its distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var view = ToView(world);
        var half = HalfExtents(view.Z);
        var ndcX = view.X / half.X;
        var ndcY = view.Y / half.Y;
        return new Vector3((ndcX + 1f) * 0.5f, (1f - ndcY) * 0.5f, view.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var half = HalfExtents(viewport.Z);
        var view = new Vector3(((viewport.X * 2f) - 1f) * half.X, (1f - (viewport.Y * 2f)) * half.Y, viewport.Z);
        return Transform.Position + Vector3.Transform(view, ViewRotation);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = PixelRect;
        return new Vector3(r.X + (viewport.X * r.Width), r.Y + (viewport.Y * r.Height), viewport.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3(
            r.Width > 0f ? (screen.X - r.X) / r.Width : 0f,
            r.Height > 0f ? (screen.Y - r.Y) / r.Height : 0f,
            screen.Z);
    }

    /// <summary>A world point as a screen point; z is its distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    /// <summary>The world point under a screen point, <c>screen.Z</c> world units in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>The ray from the near plane through the viewport point, away from the camera.</summary>
    public Ray ViewportPointToRay(Vector2 viewport)
    {
        var near = ViewportToWorldPoint(new Vector3(viewport, _near));
        var direction = Orthographic ? Transform.Forward : near - Transform.Position;
        return new Ray(near, direction);
    }

    /// <summary>The ray through a screen point (pixels, top-left origin), as the pointer sees the world.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var v = ScreenToViewportPoint(new Vector3(screen, 0f));
        return ViewportPointToRay(new Vector2(v.X, v.Y));
    }

    /// <summary>The ray through a screen point, or null when the point lies outside the camera's picture.</summary>
    public Ray? ScreenPointToRayInside(Vector2 screen) =>
        PixelRect.Contains(screen.X, screen.Y) ? ScreenPointToRay(screen) : null;

    private Quaternion ViewRotation => Quaternion.Normalize(Transform.Rotation);

    private Vector3 ToView(Vector3 world) =>
        Vector3.Transform(world - Transform.Position, Quaternion.Inverse(ViewRotation));

    /// <summary>Half the width and height of the view at a distance.</summary>
    private Vector2 HalfExtents(float distance)
    {
        var halfHeight = Orthographic ? _orthographicSize : distance * MathF.Tan(_fieldOfView * MathF.PI / 360f);
        return new Vector2(halfHeight * Aspect, halfHeight);
    }

    private (int Width, int Height) SurfaceSize()
    {
        if (TargetSize is { } size)
        {
            return size;
        }

        var renderer = EngineLoop.Current?.Renderer;
        return renderer is null ? (0, 0) : (renderer.Width, renderer.Height);
    }
}
