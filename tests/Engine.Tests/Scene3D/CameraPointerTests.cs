/*
 * Drives a click from screen position to scene object: the camera turns the pointer position into
 * a ray, the raycaster tests it against colliders, and UiScene records the event.
 */
using System.Numerics;
using Engine.Events;
using Engine.Tests.Events;
using Engine.Tests.Support;

namespace Engine.Tests.Scene3D;

[Collection(EngineStateCollection.Name)]
public sealed class CameraPointerTests
{
    [Fact]
    public void The_pointer_clicks_a_collider_through_the_camera()
    {
        using var scene = new UiScene();
        var cameraObject = new SceneObject("Main Camera");
        var camera = cameraObject.AddComponent<Camera>();
        cameraObject.Transform.Position = new Vector3(0f, 0f, -10f);
        scene.Loop.Loop.EventSystem.Raycasters.Add(new ColliderRaycaster(p => camera.ScreenPointToRayInside(p)));
        var cube = new SceneObject("cube");
        cube.AddComponent<BoxCollider>().Size = new Vector3(2f);
        scene.Record(cube);
        var screen = camera.WorldToScreenPoint(Vector3.Zero);

        // The first click is aimed where the cube's centre projects. The second, near the corner,
        // must miss, so exactly one event is left.
        scene.Click(screen.X, screen.Y);
        scene.Click(5f, 5f);

        Assert.Single(scene.Take(), e => e == "cube.Click");
    }
}
