/*
 * Pins down what ObjectTemplate and SceneAsset make of JSON documents: the object tree, the
 * component fields, references and error reports. A test reads a document from text or from a
 * bundle built in memory, instantiates it and inspects the FieldProbe components and the messages
 * TestLoop captured. Three outcomes are kept apart: an unreadable document gives null on reading,
 * an unknown component type gives null on instantiating, and a bad field gives only a warning
 * while the rest is applied.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Rendering;
using Engine.Templates;
using Engine.Tests.Assets;
using Engine.Tests.Support;
using Engine.UI;
using static Engine.Tests.Assets.TestBundles;

namespace Engine.Tests.Templates;

/// <summary>
/// Each test creates a TestLoop, which resets process-wide engine state, so these tests must not
/// run beside others that use a loop.
/// </summary>
[Collection(EngineStateCollection.Name)]
public sealed class TemplateTests : IDisposable
{
    /// <summary>
    /// Put into the documents through the {{Probe}} holes of the $$ strings, where single braces
    /// stay plain JSON. Inside this class the name means this string, not the support component
    /// called Probe.
    /// </summary>
    private const string Probe = "Engine.Tests.Templates.FieldProbe";
    private readonly TestBundles.Scope _scope = new();

    public void Dispose() => _scope.Dispose();

    [Fact]
    public void Instantiating_builds_the_tree_and_sets_every_kind_of_field_before_awake()
    {
        using var t = new TestLoop();
        // Keys match members regardless of case: "count" sets Count, and "Big" works as written.
        // The value of "Big" is beyond the range of int, so it shows that long fields are read at
        // full width.
        var template = ObjectTemplate.FromJson($$"""
            {
              "name": "Panel", "layer": 5, "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [2, 2, 2],
              "components": [{
                "type": "{{Probe}}",
                "count": 7, "Big": 5000000000, "speed": 1.5, "ratio": 0.25, "flag": true, "label": "main",
                "mood": "Calm, Happy", "tint": "#FF000080", "offset": {"x": 3, "y": 4}, "where": [1, 2],
                "turn": [0, 0, 0, 1], "area": [1, 2, 3, 4], "steps": [1, 2, 3], "tags": ["a", "b"],
                "tuning": {"level": 3, "label": "hard"}, "optional": null,
                "target": "#Body/Hand", "anchor": "#Body", "peer": "#Body/Hand"
              }],
              "children": [
                {"name": "Body", "children": [
                  {"name": "Hand", "components": [{"type": "{{Probe}}", "label": "hand", "target": "#"}]}
                ]},
                {"name": "Hidden", "active": false, "components": [{"type": "{{Probe}}"}]}
              ]
            }
            """);
        Assert.NotNull(template);

        var panel = template.Instantiate();

        Assert.NotNull(panel);
        Assert.True(panel.ActiveSelf);
        Assert.Equal(5, panel.Layer);
        Assert.Equal(new Vector3(1, 2, 3), panel.Transform.LocalPosition);
        // Rotation is given as Euler angles in degrees. The comparison allows for rounding because
        // the angle is computed back from the stored rotation.
        Assert.Equal(90f, panel.Transform.LocalEulerAngles.Y, 3);
        Assert.Equal(new Vector3(2, 2, 2), panel.Transform.LocalScale);
        var p = panel.GetComponent<FieldProbe>()!;
        // Awake already saw the name of Hand, a grandchild, so the whole tree exists and
        // references are resolved before the root wakes.
        Assert.Equal("main:7:Hand", p.SeenInAwake);
        // One enable shows that the object was not switched on and off again while it was being
        // built.
        Assert.Equal(1, p.EnableCount);
        Assert.Equal((7, 5000000000L, 1.5f, 0.25, true), (p.Count, p.Big, p.Speed, p.Ratio, p.Flag));
        // The comma-separated names are combined: 1 | 2 = 3.
        Assert.Equal(Mood.Calm | Mood.Happy, p.Mood);
        // The hex digits are read as red, green, blue, alpha, so the final 80 becomes 128.
        Assert.Equal(Color.FromBytes(255, 0, 0, 128), p.Tint);
        // A vector may be an object with x and y or an array, and a missing third number becomes
        // 0.
        Assert.Equal((new Vector2(3, 4), new Vector3(1, 2, 0)), (p.Offset, p.Where));
        // The four numbers are x, y, z, w; the identity has w = 1 in last place.
        Assert.Equal(Quaternion.Identity, p.Turn);
        Assert.Equal(new RectF(1, 2, 3, 4), p.Area);
        Assert.Equal([1, 2, 3], p.Steps);
        Assert.Equal(["a", "b"], p.Tags);
        Assert.Equal((3, "hard"), (p.Tuning!.Level, p.Tuning.Label));
        Assert.Null(p.Optional);

        var hand = panel.Transform.Find("Body/Hand")!.SceneObject;
        // A path after "#" starts below the template's root, so "#Body/Hand" does not include
        // "Panel".
        Assert.Same(hand, p.Target);
        Assert.Same(panel.Transform.Find("Body"), p.Anchor);
        // The same reference text gives an object, a transform or a component, depending on the
        // type of the field.
        Assert.Same(hand.GetComponent<FieldProbe>(), p.Peer);
        // A lone "#" stands for the template's root, here Panel. Hand sets no count, hence the 0.
        Assert.Equal("hand:0:Panel", p.Peer!.SeenInAwake);

        var hidden = panel.Transform.Find("Hidden")!.SceneObject;
        Assert.False(hidden.ActiveSelf);
        // The component exists on the inactive object, but Awake has not run, so nothing was
        // noted.
        Assert.Null(hidden.GetComponent<FieldProbe>()!.SeenInAwake);
        // A clean document must log no warning or error, which also proves that none of its keys
        // went unrecognised.
        Assert.DoesNotContain(t.Messages, m => m.Kind != LogKind.Log);
    }

    [Fact]
    public void Rect_transform_values_give_the_object_a_rect_transform_and_a_parent_is_kept()
    {
        using var t = new TestLoop();
        var canvas = new SceneObject("Canvas", typeof(Canvas));
        var template = ObjectTemplate.FromJson("""
            {"name": "Button", "anchorMin": [0, 0], "anchorMax": [1, 0], "pivot": [0.5, 0], "size": [-20, 40],
             "anchoredPosition": [0, 10],
             "components": [{"type": "Engine.UI.Image", "color": [0, 1, 0]}],
             "children": [{"name": "Label", "components": [
                {"type": "Engine.UI.RectTransform", "sizeDelta": [80, 20]},
                {"type": "Engine.UI.Text", "content": "OK", "fontSize": 18, "alignment": "MiddleCenter"}]}]}
            """)!;

        var button = template.Instantiate(canvas.Transform)!;

        Assert.Same(canvas.Transform, button.Transform.Parent);
        // The anchor and size keys on the object are enough to give it a RectTransform; Button
        // lists no such component.
        var rt = Assert.IsType<RectTransform>(button.Transform);
        Assert.Equal((Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0)), (rt.AnchorMin, rt.AnchorMax, rt.Pivot));
        // "size" on the object ends up in SizeDelta, the member that Label sets below as
        // "sizeDelta".
        Assert.Equal((new Vector2(-20, 40), new Vector2(0, 10)), (rt.SizeDelta, rt.AnchoredPosition));
        Assert.Equal(new Color(0, 1, 0), button.GetComponent<Image>()!.Color);
        var label = button.Transform.Find("Label")!;
        // Naming RectTransform as a component makes it the object's own transform, so the cast
        // holds.
        Assert.Equal(new Vector2(80, 20), ((RectTransform)label).SizeDelta);
        var text = label.SceneObject.GetComponent<Engine.UI.Text>()!;
        Assert.Equal(("OK", 18, TextAnchor.MiddleCenter), (text.Content, text.FontSize, text.Alignment));
    }

    [Fact]
    public void Asset_references_resolve_by_path_in_the_template_bundle_first_then_in_the_others()
    {
        using var t = new TestLoop();
        var shared = new AssetBundleWriter("shared");
        shared.Add(Root + "Textures/Bg.png", Png(2, 2, 10));
        // The same path exists in both bundles with different pixels, 99 here and 30 in "ui", so
        // the first pixel tells which copy was used. This bundle is opened first, so picking by
        // opening order alone would give 99.
        shared.Add(Root + "UI/Atlas/Main.png", Png(8, 8, 99));
        Assert.NotNull(AssetBundle.LoadFromMemory(shared.ToArray()));
        var ui = new AssetBundleWriter("ui");
        ui.Add(Root + "UI/Atlas/Main.png", Png(8, 8, 30));
        // The atlas cuts two named sprites out of one texture; "cancel" also sets a pivot, which
        // is checked below.
        ui.Add(Root + "UI/Atlas/Main.atlas", Utf8("""
            {"texture": "Assets/GameResources/UI/Atlas/Main.png",
             "sprites": [{"name": "ok", "rect": [0, 0, 4, 4]}, {"name": "cancel", "rect": [4, 4, 4, 4], "pivot": [0, 1]}]}
            """));
        // A sprite is addressed as the atlas path, "#" and the sprite's name. The list uses
        // lower-case paths to show that case doesn't matter, and ends with a sprite the atlas
        // lacks.
        ui.Add(Root + "UI/Panel.prefab", Utf8($$"""
            {"name": "Panel", "components": [{"type": "{{Probe}}",
              "picture": "Assets/GameResources/Textures/Bg.png",
              "icon": "Assets/GameResources/UI/Atlas/Main.atlas#cancel",
              "icons": ["assets/gameresources/ui/atlas/main.atlas#ok", null, "assets/gameresources/ui/atlas/main.atlas#gone"]}]}
            """));
        var bundle = AssetBundle.LoadFromMemory(ui.ToArray())!;

        var template = bundle.LoadAsset<ObjectTemplate>(Root + "UI/Panel.prefab")!;
        var probe = template.Instantiate()!.GetComponent<FieldProbe>()!;

        // Bg.png is only in "shared", so the lookup went on from the template's own bundle to the
        // other one.
        Assert.Equal(10, probe.Picture!.Pixels[0]);
        Assert.Equal("cancel", probe.Icon!.Name);
        Assert.Equal(30, probe.Icon.Texture.Pixels[0]);
        Assert.Equal(new RectF(4, 4, 4, 4), probe.Icon.Rect);
        Assert.Equal(new Vector2(0, 1), probe.Icon.Pivot);
        // Both gaps keep their place in the list: the null was written in the document, while
        // "gone" was not found and is reported by the warning below.
        Assert.Equal(["ok", null, null], probe.Icons.Select(s => s?.Name));
        Assert.Contains(t.Messages, m => m.Kind == LogKind.Warning && m.Text.Contains("main.atlas#gone", StringComparison.Ordinal));
    }

    [Fact]
    public void A_field_of_any_engine_object_takes_an_object_of_the_document_or_an_asset_path()
    {
        using var t = new TestLoop();
        var w = new AssetBundleWriter("things");
        w.Add(Root + "Textures/Bg.png", Png(2, 2, 10));
        w.Add(Root + "Config/Note.txt", Utf8("note"));
        // The fields here are typed as the base EngineObject, so the text alone decides: "#" leads
        // to an object of the document, anything else is an asset path. Other and Third hold a
        // dangling reference and a value of the wrong kind.
        w.Add(Root + "UI/Holder.prefab", Utf8($$"""
            {"name": "Holder", "components": [{"type": "{{Probe}}",
              "thing": "#Body",
              "things": ["#", "Assets/GameResources/Textures/Bg.png", "assets/gameresources/config/note.txt", null]}],
             "children": [{"name": "Body"}, {"name": "Other", "components": [{"type": "{{Probe}}", "thing": "#Nowhere"}]},
                          {"name": "Third", "components": [{"type": "{{Probe}}", "thing": 3, "label": "third"}]}]}
            """));
        var bundle = AssetBundle.LoadFromMemory(w.ToArray())!;

        var holder = bundle.LoadAsset<ObjectTemplate>(Root + "UI/Holder.prefab")!.Instantiate()!;

        var probe = holder.GetComponent<FieldProbe>()!;
        Assert.Same(holder.Transform.Find("Body")!.SceneObject, probe.Thing);
        Assert.Same(holder, probe.Things[0]);
        // The asset's own type is kept: the .png arrives as a Texture2D and the .txt as a
        // TextAsset.
        Assert.Equal(10, Assert.IsType<Texture2D>(probe.Things[1]).Pixels[0]);
        Assert.Equal("note", Assert.IsType<TextAsset>(probe.Things[2]).Text);
        Assert.Null(probe.Things[3]);
        Assert.Null(holder.Transform.Find("Other")!.SceneObject.GetComponent<FieldProbe>()!.Thing);
        // The bad "thing" comes before "label" in the document, so this shows that later fields
        // are still set after one is skipped.
        Assert.Equal("third", holder.Transform.Find("Third")!.SceneObject.GetComponent<FieldProbe>()!.Label);
        var warnings = t.Messages.Where(m => m.Kind == LogKind.Warning).Select(m => m.Text).ToArray();
        Assert.Contains(warnings, w => w.Contains("no object '#Nowhere'", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("field 'thing' is left unset: an engine object reference must be", StringComparison.Ordinal));
    }

    /// <summary>
    /// The rows cover broken syntax, a wrong root kind, an unknown key, a component without a type,
    /// and layers that are out of range or not whole numbers; "3" as a string is not converted. The
    /// last four hold lone surrogates in a value and in a key, for objects and for components.
    /// </summary>
    [Theory]
    [InlineData("""{"name": "A", "components": [""", "not valid JSON")]
    [InlineData("""[1, 2]""", "an object must be a JSON object")]
    [InlineData("""{"name": "A", "colour": 1}""", "unknown key \"colour\"")]
    [InlineData("""{"name": "A", "layer": 40}""", "\"layer\" must be")]
    [InlineData("""{"name": "A", "components": [{"count": 1}]}""", "a \"type\" string")]
    [InlineData("""{"name": "A", "layer": "3"}""", "\"layer\" must be")]
    [InlineData("""{"name": "A", "layer": 2.5}""", "\"layer\" must be")]
    [InlineData("""{"name": "\uD800"}""", "invalid text")]
    [InlineData("""{"name": "A", "\uDC00": 1}""", "invalid text")]
    [InlineData("""{"name": "A", "components": [{"type": "\uD800x"}]}""", "invalid text")]
    [InlineData("""{"name": "A", "components": [{"type": "T", "\uD800": 1}]}""", "invalid text")]
    public void A_document_that_cannot_be_read_gives_null_and_a_clear_error(string json, string reason)
    {
        using var t = new TestLoop();

        Assert.Null(ObjectTemplate.FromJson(json, "broken"));

        // Single demands exactly one error, so a bad document must not set off a string of
        // follow-up messages.
        var error = Assert.Single(t.Messages, m => m.Kind == LogKind.Error).Text;
        // The name passed to FromJson has to appear in the message, so that a reader of the log
        // can tell which document failed.
        Assert.Contains("broken", error, StringComparison.Ordinal);
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Objects inside a scene keep to the same rules as templates, also when nested: the last row
    /// hides its bad key in a child.
    /// </summary>
    [Theory]
    [InlineData("""{"name": "\uD800", "objects": []}""", "invalid text")]
    [InlineData("""{"name": "S", "objects": [{"name": "A", "layer": "2"}]}""", "\"layer\" must be")]
    [InlineData("""{"name": "S", "objects": [{"name": "A", "children": [{"\uDBFF": 1}]}]}""", "invalid text")]
    public void A_scene_that_cannot_be_read_gives_null_and_a_clear_error(string json, string reason)
    {
        using var t = new TestLoop();

        Assert.Null(SceneAsset.FromJson(json));

        var error = Assert.Single(t.Messages, m => m.Kind == LogKind.Error).Text;
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }

    [Fact]
    public void An_unknown_component_type_leaves_nothing_behind_and_a_bad_field_only_a_warning()
    {
        using var t = new TestLoop();
        var roots = t.Loop.Scenes.ActiveScene.RootCount;
        // Reading succeeds, because component types are looked up only when the template is
        // instantiated.
        var unknown = ObjectTemplate.FromJson("""
            {"name": "A", "children": [{"name": "B", "components": [{"type": "Nowhere.Widget"}]}]}
            """, "widget")!;

        Assert.Null(unknown.Instantiate());
        // The message gives the path from the root, 'A/B', not just the name of the failing
        // object.
        Assert.Contains(t.Messages, m => m.Kind == LogKind.Error && m.Text.Contains("object 'A/B': unknown component type 'Nowhere.Widget'", StringComparison.Ordinal));
        // The count is back at its starting value, so the failed attempt left no root object in
        // the scene.
        Assert.Equal(roots, t.Loop.Scenes.ActiveScene.RootCount);

        // Three faults in one component: a value of the wrong kind, an unknown name and a property
        // without a setter. The good "label" comes last, so it is set only if the reader carries
        // on past them.
        var sloppy = ObjectTemplate.FromJson($$"""
            {"name": "S", "components": [{"type": "{{Probe}}", "count": "many", "nosuch": 1, "readOnlyName": "x", "label": "kept"}]}
            """)!;
        var probe = sloppy.Instantiate()!.GetComponent<FieldProbe>()!;
        // Count keeps its default of 0, since "many" is not a number.
        Assert.Equal(("kept", 0), (probe.Label, probe.Count));
        var warnings = t.Messages.Where(m => m.Kind == LogKind.Warning).Select(m => m.Text).ToArray();
        Assert.Contains(warnings, w => w.Contains("field 'count' is left unset", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("no settable field 'nosuch'", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("no settable field 'readOnlyName'", StringComparison.Ordinal));
    }

    [Fact]
    public void A_broken_template_in_a_bundle_fails_its_load_and_registered_names_find_types()
    {
        using var t = new TestLoop();
        var w = new AssetBundleWriter("prefabs");
        w.Add("a/broken.prefab", Utf8("{\"name\": "));
        w.Add("a/alias.prefab", Utf8("""{"name": "Aliased", "components": [{"type": "probe", "count": 2}]}"""));
        // The bundle opens although one of its templates is cut short; the failure shows only when
        // that asset is loaded.
        var bundle = AssetBundle.LoadFromMemory(w.ToArray())!;

        Assert.Null(bundle.LoadAsset<ObjectTemplate>("a/broken.prefab"));
        Assert.Contains(t.Messages, m => m.Kind == LogKind.Error && m.Text.Contains("a/broken.prefab", StringComparison.Ordinal));

        // The registry is static, so the alias has to be removed again even when the assertion
        // fails, or it would still be there for later tests.
        ComponentTypeRegistry.Register("probe", typeof(FieldProbe));
        try
        {
            Assert.Equal(2, bundle.LoadAsset<ObjectTemplate>("a/alias.prefab")!.Instantiate()!.GetComponent<FieldProbe>()!.Count);
        }
        finally
        {
            ComponentTypeRegistry.Unregister("probe");
        }
    }
}
