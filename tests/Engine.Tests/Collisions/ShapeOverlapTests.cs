/*
 * Checks the exact overlap tests for 3D and 2D shapes, calling ShapeMath and ShapeMath2D directly
 * without running a frame. Each case makes two colliders, places them through their transforms and
 * compares their world shapes. The distances sit just inside or just outside contact, so a test
 * that used bounds alone would fail.
 */
using System.Numerics;
using Engine.Collisions;
using Engine.Tests.Support;

namespace Engine.Tests.Collisions;

/// <summary>Cases where the world-aligned bounds overlap, so only the exact test decides.</summary>
[Collection(EngineStateCollection.Name)]
public sealed class ShapeOverlapTests
{
    /// <summary>
    /// In the first row the centres are 1.13 apart along the diagonal, where a's corner reaches
    /// 0.71 and b's face 0.5, together 1.21, so they meet; at (1, 1) the gap is 1.41 and they do
    /// not. For box and sphere, the corner at (0.5, 0.5) is 0.42 from (0.8, 0.8) but 0.57 from
    /// (0.9, 0.9), against a radius of 0.5. The box 0.6 above the plane meets it only when turned,
    /// as its half diagonal is 0.71.
    /// </summary>
    public static TheoryData<string, string, Vector3, Vector3, bool> Cases => new()
    {
        // shape a (at the origin, unit size), shape b, b's position, b's turn (degrees), overlap
        { "box", "box", new Vector3(0.8f, 0.8f, 0), new Vector3(0, 0, 45), true },
        { "box", "box", new Vector3(1f, 1f, 0), new Vector3(0, 0, 45), false },
        { "box", "sphere", new Vector3(0.8f, 0.8f, 0), new Vector3(0, 0, 0), true },
        { "box", "sphere", new Vector3(0.9f, 0.9f, 0), new Vector3(0, 0, 0), false },
        { "sphere", "sphere", new Vector3(0.7f, 0.7f, 0), new Vector3(0, 0, 0), true },
        { "sphere", "sphere", new Vector3(0.75f, 0.75f, 0), new Vector3(0, 0, 0), false },
        { "plane", "box", new Vector3(0, 0.4f, 0), new Vector3(0, 0, 0), true },
        { "plane", "box", new Vector3(0, 0.6f, 0), new Vector3(0, 0, 0), false },
        { "plane", "box", new Vector3(0, 0.6f, 0), new Vector3(0, 0, 45), true },
        { "plane", "sphere", new Vector3(0, 0.5f, 0), new Vector3(0, 0, 0), true }, // touching counts
        { "box", "box", new Vector3(1f, 0, 0), new Vector3(0, 0, 0), true }, // faces touching
        { "box", "box", new Vector3(1.2f, 0, -1.3f), new Vector3(0, 60, 45), false }, // only an edge-edge axis separates them
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Shapes_overlap_only_where_they_really_meet(string a, string b, Vector3 position, Vector3 turn, bool overlap)
    {
        using var t = new TestLoop();
        var ca = Make(a, Vector3.Zero, Vector3.Zero);
        var cb = Make(b, position, turn);

        Assert.Equal(overlap, ShapeMath.Overlap(ca.WorldShape(), cb.WorldShape()));
        // Swapping the arguments must not change the answer, whichever shape kind comes first.
        Assert.Equal(overlap, ShapeMath.Overlap(cb.WorldShape(), ca.WorldShape()));
    }

    /// <summary>
    /// The turned box has a corner at x = 0.71 and faces 0.5 from its centre along the diagonals.
    /// The circle at (0.75, 0.75) is 1.06 away, more than 0.5 + 0.5, so it misses; at (0.55, 0.55)
    /// it is 0.78 away and meets the face.
    /// </summary>
    public static TheoryData<Vector2, float, bool> Cases2D => new()
    {
        // circle position against a unit box turned 45 degrees, overlap
        { new Vector2(0.9f, 0), 0.5f, true },
        { new Vector2(0.75f, 0.75f), 0.5f, false },
        { new Vector2(0.55f, 0.55f), 0.5f, true },
    };

    [Theory]
    [MemberData(nameof(Cases2D))]
    public void Circles_meet_turned_boxes_by_their_real_outline(Vector2 at, float radius, bool overlap)
    {
        using var t = new TestLoop();
        var box = new SceneObject("box").AddComponent<BoxCollider2D>();
        box.Transform.EulerAngles = new Vector3(0, 0, 45);
        var circle = new SceneObject("circle").AddComponent<CircleCollider2D>();
        circle.Radius = radius;
        circle.Transform.Position = new Vector3(at, 0);

        Assert.Equal(overlap, ShapeMath2D.Overlap(box.WorldShape(), circle.WorldShape()));
    }

    /// <summary>
    /// Colliders keep their default dimensions, on which the distances in Cases rely. A name other
    /// than box or sphere gives a plane.
    /// </summary>
    private static Collider Make(string shape, Vector3 position, Vector3 turn)
    {
        var obj = new SceneObject(shape);
        obj.Transform.Position = position;
        obj.Transform.EulerAngles = turn;
        return shape switch
        {
            "box" => obj.AddComponent<BoxCollider>(),
            "sphere" => obj.AddComponent<SphereCollider>(),
            _ => obj.AddComponent<PlaneCollider>(),
        };
    }
}
