/*
 * Checks how LuaCallHostFunctions lays out notes: InitQelLongNote for long notes and SetUpQelNote
 * for placing a note. Note builds the object tree that the layout code looks up by name, a Body
 * with five named parts. The tests call the layout with chosen keys, flags and lengths, then read
 * sizes, positions, angles and active states back through Part. AssertAngles compares angles in a
 * wrapped form, as the same turn can be written in more than one way.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Shell.Tests.UI;
using Tarn.Lua;

namespace Shell.Tests.Scripting;

/// <summary>The note layouts on the six lanes, over a real note object.</summary>
[Collection(InterfaceWindowCollection.Name)]
public sealed class LongNoteLayoutTests : IDisposable
{
    private readonly DemoInterfaceBed _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Key, father's key, bridge size and bridge position. The height is 220 for each step between
    /// the keys: 5 to 2 is three steps, so 660, and 3 to 3 gives 0. In these rows the bridge is
    /// shifted by -660 when the keys are three apart, in either direction, and otherwise stays at
    /// zero.
    /// </summary>
    public static TheoryData<int, int, Vector2, Vector2> Bridges => new()
    {
        { 5, 2, new Vector2(25, 660), new Vector2(-660, 0) },
        { 2, 1, new Vector2(25, 220), Vector2.Zero },
        { 2, 5, new Vector2(25, 660), new Vector2(-660, 0) },
        { 4, 6, new Vector2(25, 440), Vector2.Zero },
        { 6, 3, new Vector2(25, 660), new Vector2(-660, 0) },
        { 3, 3, new Vector2(25, 0), Vector2.Zero },
    };

    [Theory]
    [MemberData(nameof(Bridges))]
    public void The_bridge_spans_the_lanes_to_the_father_note(int key, int fatherKey, Vector2 size, Vector2 position)
    {
        var note = Note();

        // The father flag is set because a note without a father shows no bridge.
        LuaCallHostFunctions.InitQelLongNote(note, _ui.Canvas.Transform, key, 3, 4, false, true, 100, fatherKey);

        var bridge = Part(note, "Bridge");
        Assert.True(bridge.SceneObject.ActiveSelf);
        Assert.Equal(size, bridge.SizeDelta);
        Assert.Equal(position, bridge.AnchoredPosition);
    }

    /// <summary>
    /// The tilt around z runs 0, -10, -15 for keys 1 to 3 and 0, 10, 15 for keys 4 to 6.
    /// </summary>
    [Theory]
    [InlineData(1, 0f)]
    [InlineData(2, -10f)]
    [InlineData(3, -15f)]
    [InlineData(4, 0f)]
    [InlineData(5, 10f)]
    [InlineData(6, 15f)]
    public void The_ends_tilt_towards_the_lane(int key, float z)
    {
        var note = Note();

        LuaCallHostFunctions.InitQelLongNote(note, _ui.Canvas.Transform, key, 0, 0, false, false, 50, 0);

        AssertAngles(new Vector3(-23, 0, z), Part(note, "Start").LocalEulerAngles);
        AssertAngles(new Vector3(-23, 0, z), Part(note, "End").LocalEulerAngles);
        // The point parts share the lean of -23 around x but take no tilt from the lane.
        AssertAngles(new Vector3(-23, 0, 0), Part(note, "StartPoint").LocalEulerAngles);
        AssertAngles(new Vector3(-23, 0, 0), Part(note, "EndPoint").LocalEulerAngles);
    }

    /// <summary>
    /// A father swaps Start for StartPoint and adds the Bridge; a son swaps End for EndPoint. With
    /// length 0 both points are hidden, so a note with son and father shows the Bridge alone.
    /// </summary>
    [Theory]
    [InlineData(false, false, 80, "Start End")]
    [InlineData(true, true, 80, "StartPoint EndPoint Bridge")]
    [InlineData(true, true, 0, "Bridge")]
    [InlineData(true, false, 0, "Start")]
    [InlineData(false, true, 80, "End StartPoint Bridge")]
    public void Which_ends_show_follows_the_son_the_father_and_the_length(bool hasson, bool hasfather, int length, string shown)
    {
        var note = Note();

        LuaCallHostFunctions.InitQelLongNote(note, _ui.Canvas.Transform, 7, 0, 0, hasson, hasfather, length, 7);

        // Both name lists are sorted, so the comparison is about which parts show and not about
        // their order.
        var expected = shown.Split(' ').Order(StringComparer.Ordinal);
        var active = new[] { "Start", "StartPoint", "End", "EndPoint", "Bridge" }.Where(n => Part(note, n).SceneObject.ActiveSelf).Order(StringComparer.Ordinal);
        Assert.Equal(expected, active);
        var body = (RectTransform)note.Transform.Find("Body")!;
        // The body is as high as the note is long and is moved up by the same amount, so length 80
        // gives position (0, 80) and size (25, 80).
        Assert.Equal(new Vector2(0, length), body.AnchoredPosition);
        Assert.Equal(new Vector2(25, length), body.SizeDelta);

        // Keys outside the lanes leave the ends as they were.
        AssertAngles(Vector3.Zero, Part(note, "Start").LocalEulerAngles);
    }

    [Fact]
    public void A_note_is_set_up_active_upright_at_its_place_and_beneath_its_siblings()
    {
        var sibling = _ui.Image("Sibling", 0, 0, 10, 10);
        var note = Note();
        // Starts inactive and turned by 30 degrees, so the checks below can pass only if the call
        // resets both.
        note.SetActive(false);
        note.Transform.LocalEulerAngles = new Vector3(0, 0, 30);

        LuaCallHostFunctions.SetUpQelNote(note, _ui.Canvas.Transform, 12, -40);

        var rect = (RectTransform)note.Transform;
        Assert.Same(_ui.Canvas.Transform, rect.Parent);
        Assert.Equal(new Vector3(12, -40, 0), rect.AnchoredPosition3D);
        AssertAngles(Vector3.Zero, rect.LocalEulerAngles);
        Assert.True(note.ActiveSelf);
        // The sibling was there first, yet the note takes index 0 and pushes it to 1; lower
        // indices are drawn earlier, so the note lies beneath.
        Assert.Equal(0, rect.GetSiblingIndex());
        Assert.Equal(1, sibling.Transform.GetSiblingIndex());
    }

    [Fact]
    public void A_note_missing_a_part_fails_the_call()
    {
        var note = Note();
        // Destroyed at once rather than at the end of a frame, since no frame runs before the call
        // that has to miss it.
        Engine.EngineObject.DestroyImmediate(note.Transform.Find("Body/Bridge")!.SceneObject);

        var error = Assert.Throws<InvalidOperationException>(() =>
            LuaCallHostFunctions.InitQelLongNote(note, _ui.Canvas.Transform, 1, 0, 0, false, false, 10, 1));
        // The message has to name the missing part, so that a broken note object can be traced.
        Assert.Contains("Bridge", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Builds the smallest tree the layout accepts. The names and the nesting under Body are what
    /// it looks up, so a part added to the layout has to be added here too. The note itself is left
    /// without a parent.
    /// </summary>
    private SceneObject Note()
    {
        var note = new SceneObject("Note", typeof(RectTransform));
        var body = new SceneObject("Body", typeof(RectTransform));
        body.Transform.SetParent(note.Transform, false);
        foreach (var name in new[] { "Start", "StartPoint", "End", "EndPoint", "Bridge" })
        {
            new SceneObject(name, typeof(RectTransform)).Transform.SetParent(body.Transform, false);
        }

        return note;
    }

    private static RectTransform Part(SceneObject note, string name) => (RectTransform)note.Transform.Find("Body/" + name)!;

    private static void AssertAngles(Vector3 expected, Vector3 actual)
    {
        // Brings an angle into the range from -180 up to but not including 180. For 337: 337 + 540
        // = 877, modulo 360 is 157, less 180 is -23, so 337 and -23 count as equal.
        static float Wrap(float a) => ((a % 360f) + 540f) % 360f - 180f;
        // The distance over the three wrapped angles must stay below 0.01, which leaves room for
        // float rounding.
        Assert.True(Vector3.Distance(new Vector3(Wrap(expected.X), Wrap(expected.Y), Wrap(expected.Z)), new Vector3(Wrap(actual.X), Wrap(actual.Y), Wrap(actual.Z))) < 0.01f,
            $"expected {expected}, got {actual}");
    }
}
