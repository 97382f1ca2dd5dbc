using System.Numerics;
using Engine;
using Engine.UI;

namespace Shell.Core;


/// <summary>
/// The launch scene "Launch", built in code: the object "Launch" with a canvas and the <see cref="GameLaunch"/>
/// component, and its child "Launch/RawImage", a raw image over the whole window for the launch picture.
/// </summary>
public static class GameLaunchScene
{
    public const string Name = "Launch";

    public static void Register(SceneManager scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.Register(Name, Build);
    }

    /// <summary>Creates the scene's objects; the launch starts as soon as its component is added.</summary>
    public static void Build(Scene scene)
    {
        var launch = new SceneObject(LuaManager.LaunchObjectName, typeof(Canvas));
        var image = new SceneObject(GameLaunch.RawImageName, typeof(RawImage));
        image.Transform.SetParent(launch.Transform, false);
        var rect = (RectTransform)image.Transform;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        rect.AnchoredPosition = Vector2.Zero;

        // Black until the picture is loaded; the picture is drawn untinted.
        image.GetComponent<RawImage>()!.Color = Engine.Rendering.Color.Black;

        // Added last: enabling it starts the launch, which looks for the raw image at once.
        launch.AddComponent<GameLaunch>();
    }
}
