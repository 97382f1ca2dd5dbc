/*
 * Answers overlap, point and ray questions for the boxes and circles that Shape2D describes.
 * Overlap rejects by bounds, then picks a test by the kinds of shape, passing the circle first
 * when only one is a circle. Raycast solves a quadratic for a circle and clips the ray against two
 * pairs of sides for a box. Nothing is stored between calls, and the ray direction must have unit
 * length, or the circle formula and the distances no longer hold.
 */
using System.Numerics;

namespace Engine.Collisions;

/// <summary>Overlap, point and ray tests between 2D shapes. Touching counts as overlapping.</summary>
internal static class ShapeMath2D
{
    private const float Epsilon = 1e-6f;

    public static bool Overlap(in Shape2D a, in Shape2D b)
    {
        // Comparing bounds is cheap and inclusive, so shapes that only touch go on to the exact
        // test.
        if (!a.BoundsOverlap(b))
        {
            return false;
        }

        if (a.IsCircle && b.IsCircle)
        {
            var r = a.Radius + b.Radius;
            return Vector2.DistanceSquared(a.Center, b.Center) <= r * r;
        }

        if (a.IsCircle)
        {
            return CircleBox(a, b);
        }

        return b.IsCircle ? CircleBox(b, a) : BoxBox(a, b);
    }

    public static bool Contains(in Shape2D s, Vector2 point)
    {
        if (s.IsCircle)
        {
            return Vector2.DistanceSquared(s.Center, point) <= s.Radius * s.Radius;
        }

        // The offset is measured along the box's own axes, so a turned box needs no other
        // treatment; points on an edge count as inside.
        var d = point - s.Center;
        return MathF.Abs(Vector2.Dot(d, s.AxisX)) <= s.Half.X && MathF.Abs(Vector2.Dot(d, s.AxisY)) <= s.Half.Y;
    }

    public static Vector2 ClosestPointOnBox(in Shape2D box, Vector2 point)
    {
        var d = point - box.Center;
        return box.Center
            + (box.AxisX * Math.Clamp(Vector2.Dot(d, box.AxisX), -box.Half.X, box.Half.X))
            + (box.AxisY * Math.Clamp(Vector2.Dot(d, box.AxisY), -box.Half.Y, box.Half.Y));
    }

    /// <summary>The first point where the ray enters the shape; a ray that starts inside does not hit.</summary>
    public static bool Raycast(in Shape2D s, Vector2 origin, Vector2 direction, float maxDistance, out float distance, out Vector2 normal)
    {
        distance = 0f;
        normal = default;
        if (s.IsCircle)
        {
            var m = origin - s.Center;
            var c = Vector2.Dot(m, m) - (s.Radius * s.Radius);
            var b = Vector2.Dot(m, direction);
            // Rejects an origin inside the circle and a ray heading away from its centre. What is
            // left can only meet the circle ahead or miss it.
            if (c < 0f || b > 0f)
            {
                return false;
            }

            var disc = (b * b) - c;
            if (disc < 0f)
            {
                return false;
            }

            var t = -b - MathF.Sqrt(disc);
            if (t < 0f || t > maxDistance)
            {
                return false;
            }

            distance = t;
            var n = origin + (direction * t) - s.Center;
            normal = n.LengthSquared() > 0f ? Vector2.Normalize(n) : -direction;
            return true;
        }

        var rel = origin - s.Center;
        var tMin = float.NegativeInfinity;
        var tMax = float.PositiveInfinity;
        var enterAxis = -1;
        var enterSign = 0f;
        for (var i = 0; i < 2; i++)
        {
            var axis = s.Axis(i);
            var h = s.HalfOn(i);
            var o = Vector2.Dot(rel, axis);
            var d = Vector2.Dot(direction, axis);
            // Parallel to these two sides: the ray either runs outside them and misses, or this
            // axis puts no limit on it.
            if (MathF.Abs(d) < Epsilon)
            {
                if (MathF.Abs(o) > h)
                {
                    return false;
                }

                continue;
            }

            var t1 = (-h - o) / d;
            var t2 = (h - o) / d;
            // Keeps the latest entry and remembers its side for the normal. For half (2, 1),
            // origin (-5, 0) and direction (1, 0), x gives entry 3 and exit 7, y is parallel, and
            // the hit is at 3 with normal (-1, 0).
            if (MathF.Min(t1, t2) > tMin)
            {
                tMin = MathF.Min(t1, t2);
                enterAxis = i;
                enterSign = d > 0f ? -1f : 1f;
            }

            tMax = MathF.Min(tMax, MathF.Max(t1, t2));
            if (tMin > tMax)
            {
                return false;
            }
        }

        // With no axis entered there is no side to take a normal from; a negative tMin means a
        // start inside the box or a box behind the ray.
        if (enterAxis < 0 || tMin < 0f || tMin > maxDistance)
        {
            return false;
        }

        distance = tMin;
        normal = s.Axis(enterAxis) * enterSign;
        return true;
    }

    private static bool CircleBox(in Shape2D circle, in Shape2D box) =>
        Vector2.DistanceSquared(ClosestPointOnBox(box, circle.Center), circle.Center) <= circle.Radius * circle.Radius;

    private static bool BoxBox(in Shape2D a, in Shape2D b)
    {
        // In the plane the side directions of both boxes, two each, are all the axes that can
        // separate them. A gap on one proves them apart; no gap on any proves overlap.
        for (var k = 0; k < 4; k++)
        {
            var axis = k < 2 ? a.Axis(k) : b.Axis(k - 2);
            var ra = Project(a, axis);
            var rb = Project(b, axis);
            if (MathF.Abs(Vector2.Dot(b.Center - a.Center, axis)) > ra + rb)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Half the length of the box's shadow on the axis, which must be a unit vector to compare with
    /// the centre distance. Half (2, 1) on an axis at 45 degrees to it gives about 2.12.
    /// </summary>
    private static float Project(in Shape2D box, Vector2 axis) =>
        (MathF.Abs(Vector2.Dot(box.AxisX, axis)) * box.Half.X) + (MathF.Abs(Vector2.Dot(box.AxisY, axis)) * box.Half.Y);
}
