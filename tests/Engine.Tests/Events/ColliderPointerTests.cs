using System.Numerics;
using Engine.Events;
using Engine.Tests.Support;

namespace Engine.Tests.Events;

[Collection(EngineStateCollection.Name)]
public sealed class ColliderPointerTests
{
    [Fact]
    public void The_pointer_reaches_the_nearest_collider_and_the_interface_stays_on_top()
    {
        using var s = new UiScene();

        // Looking down +z, one world unit a pixel, y up.
        s.Loop.Loop.EventSystem.Raycasters.Add(new ColliderRaycaster(p => new Ray(new Vector3(p.X, -p.Y, -100), Vector3.UnitZ)));
        Cube("far", new Vector3(100, -100, 20), 40);
        Cube("near", new Vector3(100, -100, 0), 20);
        Cube("under", new Vector3(25, -25, 0), 20);
        s.Image("hud", 0, 0, 50, 50);

        s.Click(100, 100); // both cubes: the nearer one
        s.Click(115, 115); // only the far cube
        s.Click(25, 25); // the interface over a cube

        Assert.Equal(["near.Click", "far.Click", "hud.Click"], s.Take().Where(e => e.EndsWith(".Click", StringComparison.Ordinal)));

        void Cube(string name, Vector3 at, float size)
        {
            var obj = new SceneObject(name);
            obj.Transform.Position = at;
            obj.AddComponent<BoxCollider>().Size = new Vector3(size);
            s.Record(obj);
        }
    }
}
