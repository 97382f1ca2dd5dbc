/*
 * Captures a collider's world-space geometry at one moment, so later changes to the transform do
 * not reach it. Box, Sphere and FromSphere all end in the private constructor, which also derives
 * the world-aligned bounds that BoundsOverlap compares.
 */
using System.Numerics;

namespace Engine.Collisions;

/// <summary>A collider in world space: an oriented box (a plane is a box without thickness) or a sphere.</summary>
internal readonly struct ColliderShape
{
    private ColliderShape(bool isSphere, Vector3 center, Vector3 axisX, Vector3 axisY, Vector3 axisZ, Vector3 half, float radius)
    {
        IsSphere = isSphere;
        Center = center;
        AxisX = axisX;
        AxisY = axisY;
        AxisZ = axisZ;
        Half = half;
        Radius = radius;
        // A box reaches along a world axis by the sum of its half extents, each weighted by its
        // axis's absolute component there. Half extents (2, 1, 1) turned 45 degrees about Z reach
        // about 0.707 * 2 + 0.707 * 1 = 2.12 along X.
        var extent = isSphere
            ? new Vector3(radius)
            : (Vector3.Abs(axisX) * half.X) + (Vector3.Abs(axisY) * half.Y) + (Vector3.Abs(axisZ) * half.Z);
        Min = center - extent;
        Max = center + extent;
    }

    public bool IsSphere { get; }

    public Vector3 Center { get; }

    public Vector3 AxisX { get; }

    public Vector3 AxisY { get; }

    public Vector3 AxisZ { get; }

    /// <summary>Half extents along the three axes (boxes).</summary>
    public Vector3 Half { get; }

    public float Radius { get; }

    /// <summary>The world-aligned bounds.</summary>
    public Vector3 Min { get; }

    public Vector3 Max { get; }

    public static ColliderShape Box(Transform t, Vector3 localCenter, Vector3 size)
    {
        var rotation = t.Rotation;
        // The absolute value keeps half extents positive under mirrored scale: size 2 at scale -3
        // gives 3.
        var half = Vector3.Abs(size * t.LossyScale) / 2f;
        return new ColliderShape(
            false,
            t.TransformPoint(localCenter),
            Vector3.Normalize(Vector3.Transform(Vector3.UnitX, rotation)),
            Vector3.Normalize(Vector3.Transform(Vector3.UnitY, rotation)),
            Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, rotation)),
            half,
            0f);
    }

    public static ColliderShape Sphere(Transform t, Vector3 localCenter, float radius)
    {
        var s = Vector3.Abs(t.LossyScale);
        // A sphere cannot stretch, so the largest scale counts: radius 0.5 at scale (1, -4, 2)
        // becomes 2.
        return new ColliderShape(true, t.TransformPoint(localCenter), Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, Vector3.Zero, MathF.Abs(radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
    }

    public static ColliderShape FromSphere(Vector3 center, float radius) =>
        new(true, center, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, Vector3.Zero, radius);

    public Vector3 Axis(int i) => i switch
    {
        0 => AxisX,
        1 => AxisY,
        _ => AxisZ,
    };

    public float HalfOn(int i) => i switch
    {
        0 => Half.X,
        1 => Half.Y,
        _ => Half.Z,
    };

    /// <summary>
    /// Bounds that merely touch count as overlapping.
    /// </summary>
    public bool BoundsOverlap(in ColliderShape other) =>
        Min.X <= other.Max.X && Max.X >= other.Min.X
        && Min.Y <= other.Max.Y && Max.Y >= other.Min.Y
        && Min.Z <= other.Max.Z && Max.Z >= other.Min.Z;
}
