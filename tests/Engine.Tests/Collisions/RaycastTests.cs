/*
 * Tests ray and sphere queries against boxes, spheres and planes placed in a fresh TestLoop. The
 * shape cases check where a single ray enters one collider, and the mask cases check which
 * collider is nearest once layers are filtered. The remaining tests use the same three-collider
 * line to check the full hit list, the trigger setting and sphere overlap.
 */
using System.Numerics;
using Engine.Tests.Support;

namespace Engine.Tests.Collisions;

/// <summary>
/// Loop, time and physics settings are static, so these tests share an xUnit collection, whose
/// tests do not run in parallel with each other.
/// </summary>
[Collection(EngineStateCollection.Name)]
public sealed class RaycastTests
{
    /// <summary>
    /// A default normal in a hit row means that the normal is not compared. For a miss, only the
    /// returned flag is checked.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, float?, Vector3> ShapeCases => new()
    {
        // shape, ray origin, ray direction, max distance, expected distance (null: miss), expected normal
        { "box", Vector3.Zero, Vector3.UnitZ, float.PositiveInfinity, 9f, -Vector3.UnitZ },
        { "box", new Vector3(0, 5, 10), -Vector3.UnitY, 100f, 4f, Vector3.UnitY },
        { "box", Vector3.Zero, Vector3.UnitZ, 8.5f, null, default },
        { "box", new Vector3(0, 0, 10), Vector3.UnitZ, 100f, null, default }, // starts inside
        { "box", new Vector3(0, 0, 20), Vector3.UnitZ, 100f, null, default }, // behind the ray
        { "long box turned", Vector3.Zero, Vector3.UnitZ, 100f, 7f, -Vector3.UnitZ },
        { "long box turned", new Vector3(2, 0, 0), Vector3.UnitZ, 100f, null, default },
        { "scaled sphere", Vector3.Zero, Vector3.UnitZ, 100f, 8f, -Vector3.UnitZ },
        { "scaled sphere", new Vector3(0, 1.9f, 0), Vector3.UnitZ, 100f, 10f - MathF.Sqrt(4f - (1.9f * 1.9f)), default },
        { "scaled sphere", new Vector3(0, 2.1f, 0), Vector3.UnitZ, 100f, null, default },
        { "plane", new Vector3(1, 5, 1), -Vector3.UnitY, 100f, 6f, Vector3.UnitY },
        { "plane", new Vector3(1, -5, 1), Vector3.UnitY, 100f, 4f, -Vector3.UnitY }, // from below: the normal faces the ray
        { "plane", new Vector3(6, 5, 0), -Vector3.UnitY, 100f, null, default }, // beyond its 10 x 10 extent
        { "plane", new Vector3(0, 5, 0), Vector3.UnitX, 100f, null, default }, // parallel
    };

    [Theory]
    [MemberData(nameof(ShapeCases))]
    public void Rays_hit_boxes_spheres_and_planes_where_they_enter_them(string shape, Vector3 origin, Vector3 direction, float max, float? distance, Vector3 normal)
    {
        using var t = new TestLoop();
        var obj = new SceneObject(shape);
        switch (shape)
        {
            case "box":
                obj.Transform.Position = new Vector3(0, 0, 10);
                // Spans z 9 to 11 and y -1 to 1. A ray from the origin enters at 9, so a limit of
                // 8.5 misses; a ray down from y = 5 enters at 4.
                obj.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
                break;
            case "long box turned":
                obj.Transform.Position = new Vector3(0, 0, 10);
                // A quarter turn about y lays the 6-long side along z. The near face is then at 10
                // - 3 = 7 and the half width in x is 0.5, so the ray at x = 2 passes by.
                obj.Transform.EulerAngles = new Vector3(0, 90, 0);
                obj.AddComponent<BoxCollider>().Size = new Vector3(6, 1, 1);
                break;
            case "scaled sphere":
                obj.Transform.Position = new Vector3(0, 0, 10);
                // The sphere stays round and takes the largest scale: 0.5 * 4 = 2, so it is
                // entered at 10 - 2 = 8. At height 1.9 the half chord is sqrt(4 - 3.61), about
                // 0.62, giving about 9.38; at height 2.1 the ray passes above.
                obj.Transform.LocalScale = new Vector3(1, 4, 2);
                obj.AddComponent<SphereCollider>().Radius = 0.5f;
                break;
            case "plane":
                // With the plane at y = -1, a ray down from 5 travels 6 and a ray up from -5
                // travels 4.
                obj.Transform.Position = new Vector3(0, -1, 0);
                obj.AddComponent<PlaneCollider>();
                break;
        }

        var hit = Engine.Physics.Raycast(new Ray(origin, direction), out var h, max);

        Assert.Equal(distance.HasValue, hit);
        if (distance is { } d)
        {
            Assert.Equal(d, h.Distance, 1e-3f);
            Assert.Same(obj, h.SceneObject);
            // The direction is normalised first, because the distance is in world units along the
            // ray.
            Assert.True(Vector3.Distance(origin + (Vector3.Normalize(direction) * d), h.Point) < 1e-3f);
            if (normal != default)
            {
                Assert.True(Vector3.Distance(normal, h.Normal) < 1e-4f, $"normal {h.Normal}");
            }
        }
    }

    /// <summary>
    /// The expected names follow from Line: near is on layer 8, mid on Ignore Raycast and far on
    /// the layer a new object gets. The default mask leaves out Ignore Raycast, so removing layer 8
    /// from it skips mid and reaches far at 15. Removing layer 8 from all layers still finds mid,
    /// at 10 - 0.5 = 9.5.
    /// </summary>
    public static TheoryData<string, int, string?, float> MaskCases => new()
    {
        // case, layer mask, nearest expected, its distance
        { "every layer", Engine.Physics.AllLayers, "near", 4.5f },
        { "default mask", Engine.Physics.DefaultRaycastLayers, "near", 4.5f },
        { "default mask without layer 8", Engine.Physics.DefaultRaycastLayers & ~(1 << 8), "far", 15f },
        { "every layer without 8", ~(1 << 8), "mid", 9.5f },
        { "only layer 8", 1 << 8, "near", 4.5f },
        { "no layer", 0, null, 0f },
    };

    [Theory]
    [MemberData(nameof(MaskCases))]
    public void The_nearest_hit_is_taken_among_the_layers_of_the_mask(string name, int mask, string? expected, float distance)
    {
        // The name serves to label the case in the test output.
        _ = name;
        using var t = new TestLoop();
        Line();

        var hit = Engine.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var h, float.PositiveInfinity, mask);

        Assert.Equal(expected, hit ? h.SceneObject!.Name : null);
        if (hit)
        {
            Assert.Equal(distance, h.Distance, 1e-3f);
        }
    }

    [Fact]
    public void Raycast_all_lists_every_hit_nearest_first_and_skips_colliders_that_do_not_take_part()
    {
        using var t = new TestLoop();
        var (near, mid, far) = Line();
        // This box and the next two stand at 3, 3.5 and 2, all closer than near. If a disabled,
        // inactive or destroyed collider were still queried, it would show up at the front of the
        // list.
        var off = Box("off", 3);
        off.Enabled = false;
        Box("inactive", 3.5f).SceneObject.SetActive(false);
        var gone = Box("gone", 2);
        EngineObject.DestroyImmediate(gone.SceneObject);

        var all = Engine.Physics.RaycastAll(new Ray(Vector3.Zero, Vector3.UnitZ), 100f, Engine.Physics.AllLayers);
        Assert.Equal(["near", "mid", "far"], all.Select(h => h.SceneObject!.Name));
        Assert.Equal([4.5f, 9.5f, 15f], all.Select(h => MathF.Round(h.Distance, 3)));

        near.IsTrigger = true;
        // near is now a trigger, so with triggers ignored the ray goes on to mid, the next in
        // line.
        Engine.Physics.QueriesHitTriggers = false;
        Assert.True(Engine.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var h, 100f, Engine.Physics.AllLayers));
        Assert.Same(mid, h.Collider);
        _ = far;
    }

    [Fact]
    public void Overlap_sphere_finds_the_colliders_it_touches()
    {
        using var t = new TestLoop();
        Line();
        // The sphere covers z 4.4 to 9.6. It reaches near, which ends at 5.5, and mid, which
        // begins at 9.5, but not the plane at 15. No mask is passed, and mid is found although it
        // is on Ignore Raycast.
        var found = Engine.Physics.OverlapSphere(new Vector3(0, 0, 7), 2.6f);
        // Sorted by name, so the test does not depend on the order in which the query returns
        // colliders.
        Assert.Equal(["mid", "near"], found.Select(c => c.Name).Order());
    }

    /// <summary>Along +z: a box on layer 8 at 5, a sphere on "Ignore Raycast" at 10, a plane facing the origin at 15.</summary>
    private static (BoxCollider Near, SphereCollider Mid, PlaneCollider Far) Line()
    {
        var near = Box("near", 5);
        near.SceneObject.Layer = 8;
        var mid = new SceneObject("mid") { Layer = Layers.IgnoreRaycast }.AddComponent<SphereCollider>();
        mid.Transform.Position = new Vector3(0, 0, 10);
        var farObj = new SceneObject("far");
        farObj.Transform.Position = new Vector3(0, 0, 15);
        // Tips the plane's normal from the y axis onto the z axis, so a ray along z crosses it
        // instead of running parallel.
        farObj.Transform.EulerAngles = new Vector3(90, 0, 0);
        return (near, mid, farObj.AddComponent<PlaneCollider>());
    }

    /// <summary>
    /// The box keeps its default size of 1, so its front face is at z - 0.5: for near, 4.5.
    /// </summary>
    private static BoxCollider Box(string name, float z)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = new Vector3(0, 0, z);
        return obj.AddComponent<BoxCollider>();
    }
}
