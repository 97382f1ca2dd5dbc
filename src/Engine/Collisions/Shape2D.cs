/*
 * Stores a 2D collider's world geometry as plain values, so that the tests in ShapeMath2D need no
 * transform. Box and Circle work out centre, axis and size from the transform, and the constructor
 * derives the second axis and the bounds from these.
 */
using System.Numerics;

namespace Engine.Collisions;

/// <summary>A 2D collider in world x-y: an oriented box or a circle.</summary>
internal readonly struct Shape2D
{
    private Shape2D(bool isCircle, Vector2 center, Vector2 axisX, Vector2 half, float radius)
    {
        IsCircle = isCircle;
        Center = center;
        AxisX = axisX;
        AxisY = new Vector2(-axisX.Y, axisX.X);
        Half = half;
        Radius = radius;
        // A turned box reaches as far as both half sizes projected on each world axis: half (2, 1)
        // at 45 degrees gives 0.707 * 2 + 0.707 * 1, about 2.12, both ways.
        var extent = isCircle
            ? new Vector2(radius)
            : (Vector2.Abs(AxisX) * half.X) + (Vector2.Abs(AxisY) * half.Y);
        Min = center - extent;
        Max = center + extent;
    }

    public bool IsCircle { get; }

    public Vector2 Center { get; }

    public Vector2 AxisX { get; }

    public Vector2 AxisY { get; }

    public Vector2 Half { get; }

    public float Radius { get; }

    public Vector2 Min { get; }

    public Vector2 Max { get; }

    public static Shape2D Box(Transform t, Vector2 offset, Vector2 size)
    {
        var scale = t.LossyScale;
        // Abs keeps a mirrored scale from giving a negative half size, for which the clamp to
        // -half..half would throw.
        var half = Vector2.Abs(size * new Vector2(scale.X, scale.Y)) / 2f;
        return new Shape2D(false, WorldCenter(t, offset), AxisOf(t), half, 0f);
    }

    public static Shape2D Circle(Transform t, Vector2 offset, float radius)
    {
        var scale = Vector3.Abs(t.LossyScale);
        // The larger scale is used so the shape stays a circle: radius 0.5 under scale (2, 3)
        // becomes 1.5.
        return new Shape2D(true, WorldCenter(t, offset), Vector2.UnitX, Vector2.Zero, MathF.Abs(radius) * MathF.Max(scale.X, scale.Y));
    }

    public Vector2 Axis(int i) => i == 0 ? AxisX : AxisY;

    public float HalfOn(int i) => i == 0 ? Half.X : Half.Y;

    public bool BoundsOverlap(in Shape2D other) =>
        Min.X <= other.Max.X && Max.X >= other.Min.X && Min.Y <= other.Max.Y && Max.Y >= other.Min.Y;

    private static Vector2 WorldCenter(Transform t, Vector2 offset)
    {
        var p = t.TransformPoint(new Vector3(offset, 0f));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>The object's x axis seen in the x-y plane (its turn about z).</summary>
    private static Vector2 AxisOf(Transform t)
    {
        var right = t.Right;
        var axis = new Vector2(right.X, right.Y);
        // An x axis pointing along world z leaves nothing in the plane, and normalizing that would
        // give NaN.
        return axis.LengthSquared() > 1e-12f ? Vector2.Normalize(axis) : Vector2.UnitX;
    }
}
