/*
 * Carries transform values between the scripts and the engine. Each getter and setter first
 * resolves its argument through TransformOf, then reads or writes one property of the Transform it
 * gets. Getters hand the vector or quaternion to the matching Split overload, whose out parameters
 * reach the script as extra results. Setters build a whole new value from their arguments, and
 * nothing is kept between calls.
 */
using System.Numerics;
using Engine;

namespace Tarn.Lua;

/// <summary>Positions, rotations and scales as separate numbers, since the scripts pass numbers rather than vectors.</summary>
public static partial class LuaCallHostFunctions
{
    public static void GetPosition(EngineObject obj, out float x, out float y, out float z) => Split(TransformOf(obj).Position, out x, out y, out z);

    public static void GetLocalPosition(EngineObject obj, out float x, out float y, out float z) => Split(TransformOf(obj).LocalPosition, out x, out y, out z);

    public static void GetLocalScale(EngineObject obj, out float x, out float y, out float z) => Split(TransformOf(obj).LocalScale, out x, out y, out z);

    /// <summary>World Euler angles in degrees.</summary>
    public static void GetEulerAngles(EngineObject obj, out float x, out float y, out float z) => Split(TransformOf(obj).EulerAngles, out x, out y, out z);

    /// <summary>Local Euler angles in degrees.</summary>
    public static void GetLocalEulerAngles(EngineObject obj, out float x, out float y, out float z) => Split(TransformOf(obj).LocalEulerAngles, out x, out y, out z);

    /// <summary>
    /// Replaces all three axes at once: to change only y, a script passes back the x and z it got
    /// from GetPosition.
    /// </summary>
    public static void SetPosition(EngineObject obj, float x, float y, float z) => TransformOf(obj).Position = new Vector3(x, y, z);

    public static void SetLocalPosition(EngineObject obj, float x, float y, float z) => TransformOf(obj).LocalPosition = new Vector3(x, y, z);

    public static void SetLocalScale(EngineObject obj, float x, float y, float z) => TransformOf(obj).LocalScale = new Vector3(x, y, z);

    /// <summary>
    /// Takes degrees, as it writes the same property that GetEulerAngles reads.
    /// </summary>
    public static void SetEulerAngles(EngineObject obj, float x, float y, float z) => TransformOf(obj).EulerAngles = new Vector3(x, y, z);

    public static void SetLocalEulerAngles(EngineObject obj, float x, float y, float z) => TransformOf(obj).LocalEulerAngles = new Vector3(x, y, z);

    /// <summary>
    /// The results come in the order SetRotation takes them, w last, so a script can hand them
    /// straight back.
    /// </summary>
    public static void GetRotation(EngineObject obj, out float x, out float y, out float z, out float w) => Split(TransformOf(obj).Rotation, out x, out y, out z, out w);

    public static void GetLocalRotation(EngineObject obj, out float x, out float y, out float z, out float w) => Split(TransformOf(obj).LocalRotation, out x, out y, out z, out w);

    /// <summary>Sets the world rotation to the quaternion as given, without normalising it.</summary>
    public static void SetRotation(EngineObject obj, float x, float y, float z, float w) => TransformOf(obj).Rotation = new Quaternion(x, y, z, w);

    /// <summary>Sets the local rotation to the quaternion as given, without normalising it.</summary>
    public static void SetLocalRotation(EngineObject obj, float x, float y, float z, float w) => TransformOf(obj).LocalRotation = new Quaternion(x, y, z, w);

    /// <summary>
    /// A Transform is used as it is; anything else goes through ObjectOf, which accepts a scene
    /// object or a component and throws ArgumentNullException for null and ArgumentException for
    /// other engine objects.
    /// </summary>
    private static Transform TransformOf(EngineObject obj) => obj as Transform ?? ObjectOf(obj).Transform;

    private static void Split(Vector3 v, out float x, out float y, out float z)
    {
        x = v.X;
        y = v.Y;
        z = v.Z;
    }

    /// <summary>
    /// The order of the out parameters is the order the script sees, so reordering them would
    /// silently swap its results.
    /// </summary>
    private static void Split(Quaternion q, out float x, out float y, out float z, out float w)
    {
        x = q.X;
        y = q.Y;
        z = q.Z;
        w = q.W;
    }
}
