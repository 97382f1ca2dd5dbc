using System.Numerics;
using Engine;

namespace Tarn.Lua;

/// <summary>Point conversions of a camera, with the point passed in and returned in three numbers; name boards.</summary>
public static partial class LuaCallHostFunctions
{
    /// <summary>World to screen pixels; z becomes the distance in front of the camera.</summary>
    public static void WorldToScreenPoint(Camera camera, ref float x, ref float y, ref float z) => Convert(ref x, ref y, ref z, Cam(camera).WorldToScreenPoint);

    /// <summary>World to viewport (0 to 1 across the camera's view).</summary>
    public static void WorldToViewportPoint(Camera camera, ref float x, ref float y, ref float z) => Convert(ref x, ref y, ref z, Cam(camera).WorldToViewportPoint);

    /// <summary>Screen pixels, z world units in front of the camera, to world.</summary>
    public static void ScreenToWorldPoint(Camera camera, ref float x, ref float y, ref float z) => Convert(ref x, ref y, ref z, Cam(camera).ScreenToWorldPoint);

    public static void ScreenToViewportPoint(Camera camera, ref float x, ref float y, ref float z) => Convert(ref x, ref y, ref z, Cam(camera).ScreenToViewportPoint);

    public static void ViewportToWorldPoint(Camera camera, ref float x, ref float y, ref float z) => Convert(ref x, ref y, ref z, Cam(camera).ViewportToWorldPoint);

    public static void ViewportToScreenPoint(Camera camera, ref float x, ref float y, ref float z) => Convert(ref x, ref y, ref z, Cam(camera).ViewportToScreenPoint);

    /// <summary>
    /// Places a name board drawn by <paramref name="camera2"/> over a world point seen by <paramref name="camera1"/>:
    /// the point goes to the screen through the first camera and back into the world, at the same depth,
    /// through the second, and the object's world position becomes the result.
    /// </summary>
    public static void UpdateNameBoardPosition(EngineObject obj, Vector3 point, Camera camera1, Camera camera2)
    {
        var screen = Cam(camera1).WorldToScreenPoint(point);
        TransformOf(obj).Position = Cam(camera2).ScreenToWorldPoint(screen);
    }

    /// <summary>The same with the point in three numbers, which come back unchanged.</summary>
    public static void UpdateNameBoardPositionByXYZ(EngineObject obj, ref float x, ref float y, ref float z, Camera camera1, Camera camera2) =>
        UpdateNameBoardPosition(obj, new Vector3(x, y, z), camera1, camera2);

    private static Camera Cam(Camera camera) => camera ?? throw new ArgumentNullException(nameof(camera), "the camera is empty");

    private static void Convert(ref float x, ref float y, ref float z, Func<Vector3, Vector3> conversion)
    {
        var result = conversion(new Vector3(x, y, z));
        x = result.X;
        y = result.Y;
        z = result.Z;
    }
}
