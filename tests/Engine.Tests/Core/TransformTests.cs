using System.Numerics;
using Engine.Tests.Support;

namespace Engine.Tests.Core;

[Collection(EngineStateCollection.Name)]
public sealed class TransformTests
{
    [Fact]
    public void World_values_combine_the_parents_and_keep_world_reparenting_preserves_them()
    {
        using var t = new TestLoop();
        var parent = new SceneObject("parent").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("child").Transform;
        child.SetParent(parent, worldPositionStays: false);
        child.LocalPosition = new Vector3(1, 0, 0);

        AssertNear(new Vector3(10, 0, -2), child.Position);
        Assert.Equal(new Vector3(2, 2, 2), child.LossyScale);

        var other = new SceneObject("other").Transform;
        other.LocalPosition = new Vector3(0, 5, 0);
        var worldBefore = child.Position;
        var rotationBefore = child.Rotation;
        child.SetParent(other);
        AssertNear(worldBefore, child.Position);
        Assert.True(MathF.Abs(Quaternion.Dot(rotationBefore, child.Rotation)) > 0.9999f);
        AssertNear(new Vector3(2, 2, 2), child.LossyScale);

        child.Position = new Vector3(3, 3, 3);
        AssertNear(new Vector3(3, -2, 3), child.LocalPosition);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 45, 0)]
    [InlineData(0, 0, 60)]
    [InlineData(10, 20, 30)]
    [InlineData(80, 200, 300)]
    [InlineData(300, 10, 170)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = Transform.FromEuler(new Vector3(x, y, z));
        var back = Transform.FromEuler(Transform.ToEuler(q));
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f, $"{Transform.ToEuler(q)}");
    }

    [Fact]
    public void Euler_angles_apply_z_then_x_then_y()
    {
        // A point on X turned 90 degrees about Z lands on Y; then 30 about X tilts it towards Z.
        var q = Transform.FromEuler(new Vector3(30, 0, 90));
        AssertNear(new Vector3(0, MathF.Cos(MathF.PI / 6), MathF.Sin(MathF.PI / 6)), Vector3.Transform(Vector3.UnitX, q));
        AssertNear(new Vector3(30, 0, 90), Transform.ToEuler(q), 0.01f);
    }

    [Fact]
    public void Children_are_found_by_name_and_path_and_kept_in_sibling_order()
    {
        using var t = new TestLoop();
        var root = new SceneObject("root").Transform;
        var a = Child(root, "a");
        var b = Child(root, "b");
        var deep = Child(a, "deep");

        Assert.Same(deep, root.Find("a/deep"));
        Assert.Same(b, root.Find("b"));
        Assert.Null(root.Find("a/missing"));
        Assert.Same(root, deep.Root);
        Assert.True(deep.IsChildOf(root));

        b.SetAsFirstSibling();
        Assert.Equal([b, a], root.GetChildren());
        Assert.Equal(1, a.GetSiblingIndex());

        Assert.Throws<ArgumentException>(() => root.SetParent(deep));
    }

    [Fact]
    public void Objects_are_found_by_name_and_path_only_while_active_and_alive()
    {
        using var t = new TestLoop();
        var launch = new SceneObject("Launch");
        var image = new SceneObject("RawImage");
        image.Transform.SetParent(launch.Transform);

        Assert.Same(image, SceneObject.Find("Launch/RawImage"));
        Assert.Same(image, SceneObject.Find("RawImage"));
        Assert.Same(launch, SceneObject.Find("/Launch"));
        launch.SetActive(false);
        Assert.Null(SceneObject.Find("RawImage"));
        launch.SetActive(true);
        EngineObject.DestroyImmediate(launch);
        Assert.Null(SceneObject.Find("Launch"));
        Assert.True(EngineObject.IsNullOrDestroyed(image));
        Assert.True(EngineObject.IsNullOrDestroyed(null));
    }

    [Fact]
    public void Components_are_found_on_the_object_its_children_and_its_parents()
    {
        using var t = new TestLoop();
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        var hidden = new SceneObject("hidden");
        hidden.Transform.SetParent(child.Transform);
        var inRoot = root.AddComponent<Host>();
        var inHidden = hidden.AddComponent<Host>();
        hidden.SetActive(false);

        Assert.Same(inRoot, child.GetComponentInParent<Host>());
        Assert.Same(inRoot, root.GetComponentInChildren<Host>());
        Assert.Equal([inRoot], root.GetComponentsInChildren<Host>());
        Assert.Equal([inRoot, inHidden], root.GetComponentsInChildren<Host>(includeInactive: true));
        Assert.Equal([inRoot], EngineObject.FindObjectsOfType<Host>());
        Assert.Equal(2, EngineObject.FindObjectsOfType<Host>(includeInactive: true).Length);
        Assert.Null(child.GetComponent<Host>());
    }

    [Fact]
    public void Layers_are_limited_to_0_to_31()
    {
        using var t = new TestLoop();
        var o = new SceneObject("o") { Layer = 31 };
        Assert.Throws<ArgumentOutOfRangeException>(() => o.Layer = 32);
        Assert.Equal(31, o.Layer);
    }

    private static Transform Child(Transform parent, string name)
    {
        var c = new SceneObject(name).Transform;
        c.SetParent(parent, false);
        return c;
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
