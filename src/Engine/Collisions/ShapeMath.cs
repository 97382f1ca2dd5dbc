/*
 * Decides whether two world shapes overlap and where a ray first enters one. Overlap rejects by
 * bounds and then branches on the kinds of shape: centre distance for two spheres, closest point
 * for a sphere and a box, separating axes for two boxes. Raycast branches the same way and reports
 * a distance and a normal only on a hit. The methods keep no state, and the formulas rely on
 * unit-length box axes and ray directions.
 */
using System.Numerics;

namespace Engine.Collisions;

/// <summary>Overlap and ray tests between world shapes. Touching counts as overlapping.</summary>
internal static class ShapeMath
{
    private const float Epsilon = 1e-6f;

    public static bool Overlap(in ColliderShape a, in ColliderShape b)
    {
        if (!a.BoundsOverlap(b))
        {
            return false;
        }

        if (a.IsSphere && b.IsSphere)
        {
            var r = a.Radius + b.Radius;
            return Vector3.DistanceSquared(a.Center, b.Center) <= r * r;
        }

        if (a.IsSphere)
        {
            return SphereBox(a, b);
        }

        return b.IsSphere ? SphereBox(b, a) : BoxBox(a, b);
    }

    /// <summary>
    /// Walks from the centre along each box axis, clamping the point's offset to the half size. For
    /// half sizes of 1, a point at (3, 0.5, 0) in the box's frame gives (1, 0.5, 0). A point inside
    /// gives itself, so a sphere centred inside a box has distance zero and overlaps.
    /// </summary>
    public static Vector3 ClosestPointOnBox(in ColliderShape box, Vector3 point)
    {
        var d = point - box.Center;
        var q = box.Center;
        for (var i = 0; i < 3; i++)
        {
            var axis = box.Axis(i);
            var h = box.HalfOn(i);
            q += axis * Math.Clamp(Vector3.Dot(d, axis), -h, h);
        }

        return q;
    }

    /// <summary>The first point where the ray enters the shape, within <paramref name="maxDistance"/>. A ray that starts inside does not hit.</summary>
    public static bool Raycast(in ColliderShape s, Ray ray, float maxDistance, out float distance, out Vector3 normal) =>
        s.IsSphere ? RaySphere(s, ray, maxDistance, out distance, out normal) : RayBox(s, ray, maxDistance, out distance, out normal);

    private static bool SphereBox(in ColliderShape sphere, in ColliderShape box) =>
        Vector3.DistanceSquared(ClosestPointOnBox(box, sphere.Center), sphere.Center) <= sphere.Radius * sphere.Radius;

    /// <summary>Separating axes: the three faces of each box and the nine edge pairs.</summary>
    private static bool BoxBox(in ColliderShape a, in ColliderShape b)
    {
        // Row i, column j holds the dot product of a's axis i and b's axis j, which is b's
        // rotation seen from a. All fifteen tests below reuse it.
        Span<float> r = stackalloc float[9];
        Span<float> absR = stackalloc float[9];
        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++)
            {
                r[(i * 3) + j] = Vector3.Dot(a.Axis(i), b.Axis(j));

                // The epsilon keeps near-parallel edges from making a zero axis look separating.
                absR[(i * 3) + j] = MathF.Abs(r[(i * 3) + j]) + Epsilon;
            }
        }

        var d = b.Center - a.Center;
        Span<float> t = [Vector3.Dot(d, a.AxisX), Vector3.Dot(d, a.AxisY), Vector3.Dot(d, a.AxisZ)];
        Span<float> ea = [a.Half.X, a.Half.Y, a.Half.Z];
        Span<float> eb = [b.Half.X, b.Half.Y, b.Half.Z];

        for (var i = 0; i < 3; i++)
        {
            // The reach of b along a's axis i. With half sizes of 1 and b turned 45 degrees about
            // z, it is about 1.414 along a's x, so the boxes separate there once their centres are
            // more than 2.414 apart.
            var rb = (eb[0] * absR[i * 3]) + (eb[1] * absR[(i * 3) + 1]) + (eb[2] * absR[(i * 3) + 2]);
            if (MathF.Abs(t[i]) > ea[i] + rb)
            {
                return false;
            }
        }

        for (var j = 0; j < 3; j++)
        {
            var ra = (ea[0] * absR[j]) + (ea[1] * absR[3 + j]) + (ea[2] * absR[6 + j]);
            // The centre offset, held in a's frame, is turned onto b's axis j.
            var tj = (t[0] * r[j]) + (t[1] * r[3 + j]) + (t[2] * r[6 + j]);
            if (MathF.Abs(tj) > ra + eb[j])
            {
                return false;
            }
        }

        for (var i = 0; i < 3; i++)
        {
            var i1 = (i + 1) % 3;
            var i2 = (i + 2) % 3;
            for (var j = 0; j < 3; j++)
            {
                var j1 = (j + 1) % 3;
                var j2 = (j + 2) % 3;
                // The axis is the cross product of a's edge i and b's edge j. Each box's own edge
                // is perpendicular to it and adds nothing, so only the other two half sizes
                // appear. The axis is not normalized, since its length scales both sides of the
                // comparison alike.
                var ra = (ea[i1] * absR[(i2 * 3) + j]) + (ea[i2] * absR[(i1 * 3) + j]);
                var rb = (eb[j1] * absR[(i * 3) + j2]) + (eb[j2] * absR[(i * 3) + j1]);
                var dist = (t[i2] * r[(i1 * 3) + j]) - (t[i1] * r[(i2 * 3) + j]);
                if (MathF.Abs(dist) > ra + rb)
                {
                    return false;
                }
            }
        }

        return true;
    }

    private static bool RaySphere(in ColliderShape s, Ray ray, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        var m = ray.Origin - s.Center;
        // Negative when the origin is inside the sphere. An origin exactly on the surface gives
        // zero and can still hit, at distance 0.
        var c = Vector3.Dot(m, m) - (s.Radius * s.Radius);
        if (c < 0f)
        {
            return false;
        }

        var b = Vector3.Dot(m, ray.Direction);
        if (b > 0f)
        {
            return false;
        }

        var disc = (b * b) - c;
        if (disc < 0f)
        {
            return false;
        }

        // The smaller root of t² + 2bt + c = 0, which is the entry point. From 5 units away
        // straight at a radius of 1: b = -5, c = 24, disc = 1, so t = 4.
        var t = -b - MathF.Sqrt(disc);
        if (t < 0f || t > maxDistance)
        {
            return false;
        }

        distance = t;
        var n = ray.GetPoint(t) - s.Center;
        // A sphere of radius zero has no direction from centre to hit point, so the normal turns
        // back along the ray.
        normal = n.LengthSquared() > 0f ? Vector3.Normalize(n) : -ray.Direction;
        return true;
    }

    /// <summary>Slabs in the box's own frame; the normal is that of the face entered.</summary>
    private static bool RayBox(in ColliderShape s, Ray ray, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        var rel = ray.Origin - s.Center;
        var tMin = float.NegativeInfinity;
        var tMax = float.PositiveInfinity;
        var enterAxis = -1;
        var enterSign = 0f;
        for (var i = 0; i < 3; i++)
        {
            var axis = s.Axis(i);
            var h = s.HalfOn(i);
            var o = Vector3.Dot(rel, axis);
            var d = Vector3.Dot(ray.Direction, axis);
            // A ray parallel to this pair of faces never crosses them: it misses when it runs
            // outside them, and otherwise the axis sets no limit. This also avoids dividing by
            // almost zero.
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
            var near = MathF.Min(t1, t2);
            var far = MathF.Max(t1, t2);
            // The latest entry over the axes is where the ray gets into the box. With o = -5, h =
            // 1 and d = 1, near is 4 and far is 6, and the sign -1 makes the normal face the ray.
            // On a tie the earlier axis keeps the normal.
            if (near > tMin)
            {
                tMin = near;
                enterAxis = i;
                enterSign = d > 0f ? -1f : 1f;
            }

            tMax = MathF.Min(tMax, far);
            // Equality passes, so a box with no thickness, such as a plane collider, can still be
            // hit.
            if (tMin > tMax)
            {
                return false;
            }
        }

        // A negative tMin means the ray starts inside the box or the box lies behind it.
        if (enterAxis < 0 || tMin < 0f || tMin > maxDistance)
        {
            return false;
        }

        distance = tMin;
        normal = s.Axis(enterAxis) * enterSign;
        return true;
    }
}
