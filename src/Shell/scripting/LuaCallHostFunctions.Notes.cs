using System.Numerics;
using Engine;
using Engine.UI;

namespace Tarn.Lua;

/// <summary>The layout of the rhythm game's notes on their six lanes: single notes and long notes with the bridge to the note they follow.</summary>
public static partial class LuaCallHostFunctions
{
    /// <summary>Height of the bridge for each lane between a long note and the note it follows.</summary>
    private const float LaneSpacing = 220f;

    private const float NoteWidth = 25f;

    private const float EndTilt = -23f;

    /// <summary>Puts a note under <paramref name="parent"/> at (x, y), upright, active and beneath its siblings.</summary>
    public static void SetUpQelNote(EngineObject note, Transform parent, float x, float y)
    {
        EnableControl(note, true, true);
        var rect = RectOf(ObjectOf(note).Transform, "the note");
        rect.SetParent(parent, true);
        rect.AnchoredPosition3D = new Vector3(x, y, 0f);
        rect.LocalEulerAngles = Vector3.Zero;
        rect.SceneObject.SetActive(true);
        rect.SetAsFirstSibling();
    }

    /// <summary>
    /// Lays out a long note of <paramref name="length"/> in lane <paramref name="key"/>: its body, its ends
    /// tilted towards the lane, and, when it follows a note (<paramref name="hasfather"/>) in lane
    /// <paramref name="fatherkey"/>, the bridge across the lanes between them.
    /// </summary>
    public static void InitQelLongNote(EngineObject note, Transform parent, int key, float x, float y, bool hasson, bool hasfather, int length, int fatherkey)
    {
        SetUpQelNote(note, parent, x, y);
        var body = RectOf(ObjectOf(note).Transform.Find("Body"), "the note's \"Body\"");
        var start = Part(body, "Start");
        var startPoint = Part(body, "StartPoint");
        var end = Part(body, "End");
        var endPoint = Part(body, "EndPoint");
        var bridge = Part(body, "Bridge");

        body.AnchoredPosition = new Vector2(0f, length);
        body.SizeDelta = new Vector2(NoteWidth, length);
        if (LaneTilt(key) is { } z)
        {
            start.LocalEulerAngles = new Vector3(EndTilt, 0f, z);
            end.LocalEulerAngles = new Vector3(EndTilt, 0f, z);
            startPoint.LocalEulerAngles = new Vector3(EndTilt, 0f, 0f);
            endPoint.LocalEulerAngles = new Vector3(EndTilt, 0f, 0f);
        }

        start.SceneObject.SetActive(!hasfather);
        bridge.SceneObject.SetActive(hasfather);
        startPoint.SceneObject.SetActive(hasfather && length != 0);
        end.SceneObject.SetActive(!hasson);
        endPoint.SceneObject.SetActive(hasson && length != 0);

        if (hasfather)
        {
            var d = Math.Abs(key - fatherkey) * LaneSpacing;
            bridge.SizeDelta = new Vector2(NoteWidth, d);
            var atStart = (key < 4 && key >= fatherkey) || (key >= 4 && key < fatherkey);
            bridge.AnchoredPosition = atStart ? Vector2.Zero : new Vector2(-d, 0f);
        }
    }

    /// <summary>The z tilt of a long note's ends in lanes 1 to 6; null for any other key.</summary>
    private static float? LaneTilt(int key) => key switch
    {
        1 or 4 => 0f,
        2 => -10f,
        3 => -15f,
        5 => 10f,
        6 => 15f,
        _ => null,
    };

    private static RectTransform Part(RectTransform body, string name) => RectOf(body.Find(name), $"the note's \"Body/{name}\"");

    private static RectTransform RectOf(Transform? transform, string what) =>
        transform as RectTransform ?? throw new InvalidOperationException(
            transform is null ? $"{what} is missing" : $"{what} is not an interface rectangle");
}
