/*
 * Checks the camera's conversions between world, screen and viewport points, its matrices, its
 * rays, its layer mask and the choice of main camera. Tests build a camera through the Camera
 * helper and compare points through Near, which allows a small distance. Screen coordinates are
 * pixels on a 200 by 100 surface with Y growing downwards, and Z carries the distance in front of
 * the camera. The loop is created before each test and disposed after it.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Tests.Support;

namespace Engine.Tests.Scene3D;

[Collection(EngineStateCollection.Name)]
public sealed class CameraTests : IDisposable
{
    private const float Tolerance = 1e-3f;
    private readonly TestLoop _loop = new(200, 100);

    public void Dispose() => _loop.Dispose();

    public static TheoryData<bool, float, float, float, float, float, float> Poses => new()
    {
        // orthographic, position x, y, z, Euler x, y, z
        { false, 0f, 0f, 0f, 0f, 0f, 0f },
        { false, 3f, -2f, 5f, 20f, 135f, 10f },
        { true, 0f, 0f, 0f, 0f, 0f, 0f },
        { true, -4f, 1f, 2f, -30f, 60f, 0f },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void World_screen_and_viewport_points_convert_both_ways(bool ortho, float px, float py, float pz, float ex, float ey, float ez)
    {
        var camera = Camera(ortho, new Vector3(px, py, pz), new Vector3(ex, ey, ez));
        // The points are in the camera's own space with positive Z, so they stay in front of it in
        // each pose.
        foreach (var local in new[] { new Vector3(0.5f, -1f, 7f), new Vector3(-2f, 3f, 20f), new Vector3(0f, 0f, 1f) })
        {
            var world = camera.Transform.TransformPoint(local);

            var screen = camera.WorldToScreenPoint(world);
            var viewport = camera.WorldToViewportPoint(world);

            Near(world, camera.ScreenToWorldPoint(screen));
            Near(world, camera.ViewportToWorldPoint(viewport));
            Near(viewport, camera.ScreenToViewportPoint(screen));
            Near(screen, camera.ViewportToScreenPoint(viewport));
            // Screen Z is the distance along the camera's forward axis in world units, for both
            // projections, which is what lets ScreenToWorldPoint undo the conversion.
            Assert.Equal(local.Z, screen.Z, Tolerance);
        }
    }

    [Fact]
    public void A_perspective_camera_maps_its_view_edges_to_the_screen_corners()
    {
        // 90 degrees high on a 200x100 surface: at distance 1 the view is 2 high and 4 wide.
        var camera = Camera(false, Vector3.Zero, Vector3.Zero);
        camera.FieldOfView = 90f;

        Near(new Vector3(100f, 50f, 5f), camera.WorldToScreenPoint(new Vector3(0f, 0f, 5f)));
        // Half of 90 degrees has a tangent of 1, so at distance 1 the half height is 1 and the
        // half width 2. The point (2, 1) is therefore the top right corner, where Y is 0 on
        // screen.
        Near(new Vector3(200f, 0f, 1f), camera.WorldToScreenPoint(new Vector3(2f, 1f, 1f)));
        // At distance 2 the half sizes double to 4 and 2, which puts (-4, -2) in the bottom left
        // corner at (0, 100).
        Near(new Vector3(0f, 100f, 2f), camera.WorldToScreenPoint(new Vector3(-4f, -2f, 2f)));
        Near(new Vector3(1f, 0f, 1f), camera.WorldToViewportPoint(new Vector3(2f, 1f, 1f)));
    }

    [Fact]
    public void An_orthographic_camera_ignores_distance()
    {
        var camera = Camera(true, Vector3.Zero, Vector3.Zero);
        // The size is half the view height: 10 units over 100 pixels gives 10 pixels per unit. So
        // Y 5 lands on the top edge and X 10 on the right edge, at 100 + 10 * 10 = 200.
        camera.OrthographicSize = 5f;

        Near(new Vector3(100f, 0f, 10f), camera.WorldToScreenPoint(new Vector3(0f, 5f, 10f)));
        Near(new Vector3(100f, 0f, 100f), camera.WorldToScreenPoint(new Vector3(0f, 5f, 100f)));
        Near(new Vector3(200f, 50f, 3f), camera.WorldToScreenPoint(new Vector3(10f, 0f, 3f)));
    }

    [Fact]
    public void The_camera_looks_along_its_forward_axis()
    {
        // A yaw of 90 degrees turns forward from +Z to +X, so a point at X 11 is 10 units ahead of
        // a camera at X 1.
        var camera = Camera(false, new Vector3(1f, 0f, 0f), new Vector3(0f, 90f, 0f));

        Assert.Equal(Vector3.UnitX, camera.Transform.Forward, new VectorTolerance());
        Near(new Vector3(100f, 50f, 10f), camera.WorldToScreenPoint(new Vector3(11f, 0f, 0f)));
    }

    [Fact]
    public void A_viewport_rectangle_places_the_picture_on_part_of_the_surface()
    {
        var camera = Camera(false, Vector3.Zero, Vector3.Zero);
        // The right half of 200 pixels is 100 wide, so the aspect is 100 / 100 = 1 and the
        // picture's centre moves to X 150. A screen point at X 50 lies outside that rectangle and
        // gives no ray.
        camera.Rect = new RectF(0.5f, 0f, 0.5f, 1f);

        Assert.Equal(new RectF(100f, 0f, 100f, 100f), camera.PixelRect);
        Assert.Equal(1f, camera.Aspect, Tolerance);
        Near(new Vector3(150f, 50f, 4f), camera.WorldToScreenPoint(new Vector3(0f, 0f, 4f)));
        Assert.Null(camera.ScreenPointToRayInside(new Vector2(50f, 50f)));
        Assert.NotNull(camera.ScreenPointToRayInside(new Vector2(150f, 50f)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_projection_matrix_agrees_with_the_point_conversions(bool ortho)
    {
        var camera = Camera(ortho, new Vector3(2f, 1f, -3f), new Vector3(10f, 30f, 0f));
        var world = camera.Transform.TransformPoint(new Vector3(1f, -0.5f, 6f));

        // System.Numerics multiplies row vectors, so the view matrix must stand on the left to be
        // applied first.
        var clip = Vector4.Transform(new Vector4(world, 1f), camera.WorldToCameraMatrix * camera.ProjectionMatrix);
        var ndc = new Vector2(clip.X / clip.W, clip.Y / clip.W);
        var viewport = camera.WorldToViewportPoint(world);

        Assert.Equal(viewport.X, (ndc.X + 1f) / 2f, Tolerance);
        // Normalized device Y points up while viewport Y points down, hence 1 - Y here but X + 1
        // above.
        Assert.Equal(viewport.Y, (1f - ndc.Y) / 2f, Tolerance);
        var depth = clip.Z / clip.W;
        Assert.InRange(depth, -1f, 1f);
    }

    [Fact]
    public void A_ray_through_a_screen_point_passes_the_world_point_seen_there()
    {
        var camera = Camera(false, new Vector3(0f, 2f, -10f), new Vector3(10f, 0f, 0f));
        var world = camera.Transform.TransformPoint(new Vector3(1f, 1f, 8f));
        var screen = camera.WorldToScreenPoint(world);

        var ray = camera.ScreenPointToRay(new Vector2(screen.X, screen.Y));

        // The dot product is the distance along the ray as long as Direction has unit length.
        // GetPoint then gives the point on the ray closest to world, which matches only if the ray
        // really passes through it.
        var along = Vector3.Dot(world - ray.Origin, ray.Direction);
        Near(world, ray.GetPoint(along));
        Assert.True(along > 0f);
    }

    [Fact]
    public void The_culling_mask_says_which_layers_are_drawn()
    {
        var camera = Camera(false, Vector3.Zero, Vector3.Zero);
        camera.CullingMask = (1 << Layers.Default) | (1 << Layers.UI);

        Assert.True(camera.Draws(Layers.Default));
        Assert.True(camera.Draws(Layers.UI));
        Assert.False(camera.Draws(Layers.IgnoreRaycast));
        // Layer 40 has no bit in a 32-bit mask. C# uses only the low five bits of an int shift
        // count, so a bare 1 << 40 would test layer 8 instead.
        Assert.False(camera.Draws(40));
    }

    [Fact]
    public void The_main_camera_is_the_enabled_one_of_the_lowest_depth()
    {
        var back = Camera(false, Vector3.Zero, Vector3.Zero);
        back.Depth = 1f;
        var front = Camera(false, Vector3.Zero, Vector3.Zero);
        front.Depth = -1f;

        // The type is written as Engine.Camera because the helper method below takes the simple
        // name Camera inside this class. Disabling a camera and deactivating its object both take
        // it out of the choice, and with none left Main is null.
        Assert.Same(front, Engine.Camera.Main);
        front.Enabled = false;
        Assert.Same(back, Engine.Camera.Main);
        back.SceneObject.SetActive(false);
        Assert.Null(Engine.Camera.Main);
    }

    private static Camera Camera(bool ortho, Vector3 position, Vector3 euler)
    {
        var obj = new SceneObject("camera");
        var camera = obj.AddComponent<Camera>();
        camera.Orthographic = ortho;
        obj.Transform.Position = position;
        obj.Transform.EulerAngles = euler;
        return camera;
    }

    private static void Near(Vector3 expected, Vector3 actual) => Assert.Equal(expected, actual, new VectorTolerance());

    private sealed class VectorTolerance : IEqualityComparer<Vector3>
    {
        /// <summary>
        /// Compares by distance rather than by component, with a looser limit than the one for
        /// single numbers, since round trips through the projection gather float error.
        /// </summary>
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-2f;

        /// <summary>
        /// Vectors that count as equal must share a hash code, and with a tolerance only a constant
        /// guarantees that.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}
