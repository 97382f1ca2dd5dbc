/*
 * Calls the host's script API from Lua code and checks the results on the host side. A test puts
 * its objects into the machine as globals with Vm.SetValue, runs a snippet that starts with the
 * Api prefix, and compares the values the snippet returns or the state it left in the scene.
 * Values come back as host objects, with Lua integers as long and Lua floats as double, so the
 * expected lists mix 1L and 1.0. The two Lua classes given to the bed serve the tests that attach
 * script components.
 */
using System.Numerics;
using Base;
using Engine;
using Engine.PostProcessing;
using Engine.UI;
using Platform.Scripting;
using Shell.Tests.Core;
using Tarn.Lua;

namespace Shell.Tests.Scripting;

/// <summary>The script API for objects, components, transforms, layers, interface rectangles, cameras and rays, called from scripts.</summary>
[Collection(ScriptHostCollection.Name)]
public sealed class ScriptApiTests : IDisposable
{
    /// <summary>
    /// Put in front of a snippet to give it the short name api. The line break at the end keeps the
    /// snippet's first statement apart from the local.
    /// </summary>
    private const string Api = "local api = Tarn.Lua.LuaCallHostFunctions\n";

    /// <summary>
    /// Tag reports its Start, so a test can count the components that came alive. Fx does its work
    /// in Awake with three injections in a fixed order, profile, clip table and clip: it overrides
    /// "walk" and then reads both the setting and the override back into one trace line.
    /// </summary>
    private readonly GameClientBed _bed = new("""
        local Tag = define('Tag')
        function Tag:ctor(component) self.component = component end
        function Tag:Start() Trace('Tag started') end

        local Fx = define('Fx')
        function Fx:ctor(component) self.component = component end
        function Fx:Awake()
            local api = Tarn.Lua.LuaCallHostFunctions
            local injections = self.component.injections
            local profile, clips, dance = injections[0].value, injections[1].value, injections[2].value
            api.SetAnimationClip(clips, 'walk', dance)
            Trace('bloom ' .. api.GetSetting(profile, 'Bloom').Intensity .. ', walk plays ' .. api.GetAnimationClip(clips, 'walk').Name)
        end
        """);

    public ScriptApiTests()
    {
        // Reads the loop for the effect of its getter, before any test creates scene objects.
        _ = _bed.Loop;
    }

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// Looked up on each use; the host has to be initialised, since luaenv is null otherwise.
    /// </summary>
    private ScriptVm Vm => _bed.Host.luaenv!;

    /// <summary>
    /// Names may be full, bare as in "Text", or partly qualified as in "UI.Text", and have to lead
    /// to the same type. A prefix may not be doubled, so "Engine.Engine.UI.Text" gives null.
    /// Unknown and empty names and a missing assembly give null as well, not an exception.
    /// </summary>
    public static TheoryData<string, Type?> TypeNames => new()
    {
        { "LuaBehaviour", typeof(LuaBehaviour) },
        { "GameClient", typeof(GameClient) },
        { "Base.TCPClient", typeof(TCPClient) },
        { "Tarn.Lua.LuaCallHostFunctions", typeof(LuaCallHostFunctions) },
        { "System.String", typeof(string) },
        { "SceneObject", typeof(SceneObject) },
        { "Engine.SceneObject", typeof(SceneObject) },
        { "Camera", typeof(Camera) },
        { "Text", typeof(Text) },
        { "Engine.UI.Text", typeof(Text) },
        { "UI.Text", typeof(Text) },
        { "SpriteRenderer", typeof(SpriteRenderer) },
        { "ParticleSystem", typeof(ParticleSystem) },
        { "Bloom", typeof(Bloom) },
        { "PostProcessing.Vignette", typeof(Vignette) },
        { "Engine.PostProcessing.ColorGrading", typeof(ColorGrading) },
        { "Engine.Engine.UI.Text", null },
        { "NoSuchType", null },
        { "", null },
        { "Missing, NoSuchAssembly", null },
    };

    [Theory]
    [MemberData(nameof(TypeNames))]
    public void Type_names_resolve_in_the_shell_the_run_time_the_engine_its_interface_and_its_post_processing(string name, Type? expected)
    {
        Assert.Equal(expected, LuaCallHostFunctions.GetType(name));
    }

    [Fact]
    public void A_script_resolves_a_short_interface_name()
    {
        var result = Run(Api + "return api.GetType('Image').FullName");

        Assert.Equal("Engine.UI.Image", result[0]);
    }

    [Fact]
    public void Components_are_added_and_found_by_type_name()
    {
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        var hidden = new SceneObject("hidden");
        hidden.Transform.SetParent(root.Transform);
        hidden.SetActive(false);
        Vm.SetValue("root", root);
        Vm.SetValue("child", child);
        Vm.SetValue("hidden", hidden);

        // The plural search counts the camera on the inactive child, hence 2. The search in the
        // parents begins at the object itself, so asking for child's Transform returns child and
        // not root. Object and Transform are both accepted as the target.
        var result = Run(Api + """
            local unknown = api.AddComponent(root, 'NoSuchType')
            api.AddComponent(child, 'Camera')
            api.AddComponent(hidden.Transform, 'Camera')
            return unknown == nil,
                api.GetComponentInChildren(root, 'Camera').SceneObject.Name,
                api.GetComponentsInChildren(root, 'Camera').Length,
                api.GetComponents(child, 'Camera').Length,
                api.GetComponentInParent(child, 'Transform').SceneObject.Name,
                api.GetComponents(root, 'NoSuchType') == nil
            """);

        Assert.Equal([true, "child", 2L, 1L, "child", true], result);
        // The unknown type added nothing, so root still has just its Transform.
        Assert.Single(root.GetComponents<Component>());
    }

    [Fact]
    public void A_component_in_the_parents_is_found_on_inactive_objects_too()
    {
        var top = new SceneObject("top");
        top.AddComponent<Camera>();
        var hidden = new SceneObject("hidden");
        hidden.Transform.SetParent(top.Transform);
        hidden.AddComponent<Camera>();
        hidden.SetActive(false);
        var leaf = new SceneObject("leaf");
        leaf.Transform.SetParent(hidden.Transform);
        Vm.SetValue("leaf", leaf);
        Vm.SetValue("hidden", hidden);

        // Going up from leaf, the nearest camera sits on the inactive object and is taken before
        // the one on top. Going down from that same inactive object, the single search finds
        // nothing, unlike the plural one in the test above.
        var result = Run(Api + "return api.GetComponentInParent(leaf, 'Camera').SceneObject.Name, api.GetComponentInChildren(hidden, 'Camera') == nil");

        Assert.Equal(["hidden", true], result);
    }

    [Fact]
    public void Script_components_are_added_and_the_first_of_a_class_is_found()
    {
        var obj = new SceneObject("holder");
        Vm.SetValue("obj", obj);

        // The functions return the script object, not the component, so the snippet can mark it
        // with order and compare it with what the lookup returns. Three components share one
        // class; the first added has to win, and a class nobody uses gives nil.
        var result = Run(Api + """
            local first = api.AddLuaComponent(obj, 'Tag')
            first.order = 1
            local second = api.AddDragableLuaComponent(obj, 'Tag')
            second.order = 2
            local trigger = api.AddTriggerLuaComponent(obj, 'Tag')
            return api.GetLuaComponent(obj, 'Tag').order, api.GetLuaComponent(obj.Transform, 'Tag') == first,
                api.GetLuaComponent(obj, 'Other') == nil, trigger.component.luaClassName
            """);
        // Start comes with the first frame, so the count of "Tag started" needs this one.
        _bed.Frames(1);

        Assert.Equal([1L, true, true, "Tag"], result);
        Assert.Equal(3, obj.GetComponents<LuaBehaviour>().Length);
        // The components are listed in the order they were added, so index 1 is the draggable one
        // and index 2 the trigger one.
        Assert.IsType<LuaDragableBehaviour>(obj.GetComponents<LuaBehaviour>()[1]);
        Assert.IsType<LuaTriggerBehaviour>(obj.GetComponents<LuaBehaviour>()[2]);
        Assert.Equal(3, _bed.Trace.Count(t => t == "Tag started"));
    }

    [Fact]
    public void Showing_changes_only_the_objects_own_flag_when_it_differs()
    {
        var parent = new SceneObject("parent");
        var obj = new SceneObject("obj");
        obj.Transform.SetParent(parent.Transform);
        // With the parent inactive, obj is not active in the scene although its own flag is still
        // true. That tells the two states apart: the calls have to go by the object's own flag and
        // leave the parent's alone.
        parent.SetActive(false);
        Vm.SetValue("obj", obj);

        Run(Api + "api.ShowComponent(obj.Transform, true)");
        Assert.True(obj.ActiveSelf);
        Run(Api + "api.ShowComponent(obj.Transform, false)");
        Assert.False(obj.ActiveSelf);
        Assert.False(parent.ActiveSelf);
        Run(Api + "api.SetActive(obj.Transform, true)");
        Assert.True(obj.ActiveSelf);
    }

    [Fact]
    public void A_destroyed_object_that_a_script_still_holds_tests_as_null()
    {
        var obj = new SceneObject("doomed");
        Vm.SetValue("obj", obj);
        Assert.Equal(false, Run(Api + "return api.HostObjIsNull(obj)")[0]);

        // Destroyed at once, while the Lua global still refers to the host object. The global is
        // therefore not nil, and only HostObjIsNull can tell the script that the object is gone; a
        // real nil gets the same answer.
        EngineObject.DestroyImmediate(obj);

        Assert.Equal([true, true], Run(Api + "return api.HostObjIsNull(obj), api.HostObjIsNull(nil)"));
    }

    [Fact]
    public void An_empty_object_is_an_error_to_the_script()
    {
        // A nil target has to surface as a script error with a readable message, not be skipped
        // silently.
        var error = Assert.Throws<ScriptException>(() => Run(Api + "api.SetPosition(nil, 1, 2, 3)"));

        Assert.Contains("empty", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Transforms_take_and_give_separate_numbers()
    {
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(10f, 0f, 0f);
        var obj = new SceneObject("obj");
        obj.Transform.SetParent(parent.Transform);
        Vm.SetValue("obj", obj);

        // SetPosition works in world space: 11 with the parent at 10 gives a local x of 1. The
        // quaternion is stored as given, so w comes back as 2 and is not normalised to 1. The
        // angle is rounded in Lua because a rotation by 90 degrees may come back slightly off.
        var result = Run(Api + """
            api.SetPosition(obj, 11, 2, 3)
            api.SetLocalScale(obj.Transform, 2, 2, 2)
            api.SetLocalRotation(obj, 0, 0, 0, 2)
            local lx, ly, lz = api.GetLocalPosition(obj)
            local sx = api.GetLocalScale(obj)
            local qx, qy, qz, qw = api.GetLocalRotation(obj)
            api.SetLocalEulerAngles(obj, 0, 90, 0)
            local ex, ey, ez = api.GetLocalEulerAngles(obj)
            return lx, ly, lz, sx, qw, math.floor(ey + 0.5)
            """);

        // Rounds the doubles to four places and passes other values through, so the rounded angle
        // stays the long 90.
        Assert.Equal([1.0, 2.0, 3.0, 2.0, 2.0, 90L], result.Select(v => v is double d ? (object)Math.Round(d, 4) : v));
    }

    /// <summary>
    /// In the first case the role layer 8 sends the particle object to 9, the effect layer; in the
    /// second, layer 3 applies to it like to the rest. The ignored object keeps layer 2 in both,
    /// yet the object below it is still changed.
    /// </summary>
    public static TheoryData<int, int[]> LayerCases => new()
    {
        // layer given; expected layers of root, ignored, under ignored, effect, plain
        { LuaCallHostFunctions.RolesLayer, [8, 2, 8, 9, 8] },
        { 3, [3, 2, 3, 3, 3] },
    };

    [Theory]
    [MemberData(nameof(LayerCases))]
    public void Layers_change_recursively_except_ignore_raycast_and_role_effects(int layer, int[] expected)
    {
        var root = new SceneObject("root");
        var ignored = Child(root, "ignored");
        ignored.Layer = Layers.IgnoreRaycast;
        var underIgnored = Child(ignored, "under ignored");
        var effect = Child(root, "effect");
        // The particle system is what marks this object as an effect; otherwise it is made just
        // like "plain".
        effect.AddComponent<ParticleSystem>();
        var plain = Child(root, "plain");
        Vm.SetValue("root", root);

        Run(Api + "api.SetLayer(root.Transform, " + layer + ")");

        Assert.Equal(expected, new[] { root, ignored, underIgnored, effect, plain }.Select(o => o.Layer));
        Assert.Equal("Roles", Layers.LayerToName(LuaCallHostFunctions.RolesLayer));
        Assert.Equal("RoleEffect", Layers.LayerToName(LuaCallHostFunctions.RoleEffectLayer));
    }

    [Fact]
    public void Interface_rectangles_and_colours_take_numbers()
    {
        var canvas = new SceneObject("canvas", typeof(Canvas));
        var obj = new SceneObject("image", typeof(Image));
        obj.Transform.SetParent(canvas.Transform, false);
        Vm.SetValue("image", obj.GetComponent<Image>());

        // The numbers within each call differ, so a swapped channel or axis would show.
        Run(Api + """
            api.SetColor(image, 1, 0.5, 0, 0.25)
            api.SetSizeDelta(image.RectTransform, 30, 40)
            api.SetAnchoredPosition(image.RectTransform, 5, 6)
            """);

        var image = obj.GetComponent<Image>()!;
        Assert.Equal(new Engine.Rendering.Color(1f, 0.5f, 0f, 0.25f), image.Color);
        Assert.Equal(new Vector2(30f, 40f), image.RectTransform.SizeDelta);
        Assert.Equal(new Vector2(5f, 6f), image.RectTransform.AnchoredPosition);
    }

    [Fact]
    public void A_script_sizes_a_sliced_sprite()
    {
        var texture = new Engine.Rendering.Texture2D(40, 20);
        // At 10 pixels per unit the 40 by 20 sprite is 4 by 2 units by nature, so a drawn size of
        // 7.5 by 3 can only come from the call.
        var sprite = Engine.Rendering.Sprite.Create(texture, new Engine.Rendering.RectF(0, 0, 40, 20), new Vector2(0.5f, 0.5f), pixelsPerUnit: 10f);
        var renderer = new SceneObject("panel").AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite;
        renderer.DrawMode = SpriteDrawMode.Sliced;
        Vm.SetValue("renderer", renderer);

        Run(Api + "api.SetSize(renderer, 7.5, 3)");

        Assert.Equal(new Vector2(7.5f, 3f), renderer.DrawnSize);
        Assert.Throws<ScriptException>(() => Run(Api + "api.SetSize(nil, 1, 1)"));
    }

    [Fact]
    public void A_script_replaces_an_animation_clip_by_name_and_reads_the_replacement_back()
    {
        var walk = new AnimationClip("walk");
        var dance = new AnimationClip("dance");
        // The table knows the clips "idle" and "walk". Reading gives nil until a replacement is
        // set, not the original clip. Setting one for "run", which is not among the originals, has
        // no effect and raises no error.
        var table = new AnimationOverrideTable([new AnimationClip("idle"), walk]);
        Vm.SetValue("table", table);
        Vm.SetValue("dance", dance);

        var result = Run(Api + """
            local before = api.GetAnimationClip(table, 'walk')
            api.SetAnimationClip(table, 'walk', dance)
            api.SetAnimationClip(table, 'run', dance)
            return before == nil, api.GetAnimationClip(table, 'walk').Name, api.GetAnimationClip(table, 'idle') == nil,
                api.GetAnimationClip(table, 'run') == nil
            """);

        Assert.Equal([true, "dance", true, true], result);
        Assert.Same(dance, table["walk"]);
    }

    [Fact]
    public void Spring_bones_are_found_on_the_object_and_its_active_descendants()
    {
        // Two kinds of "off" are told apart here: the disabled bone on strand is still returned,
        // while the bone on the inactive object is left out. The order is the parent before its
        // descendants.
        var hair = new SceneObject("hair");
        hair.AddComponent<SpringBone>();
        var strand = Child(hair, "strand");
        strand.AddComponent<SpringBone>().Enabled = false;
        var tip = Child(strand, "tip");
        tip.AddComponent<SpringBone>();
        var hidden = Child(hair, "hidden");
        hidden.AddComponent<SpringBone>();
        hidden.SetActive(false);
        Vm.SetValue("hair", hair);

        var result = Run(Api + """
            local bones = api.GetSpringBones(hair.Transform)
            local names = {}
            for i = 0, bones.Length - 1 do names[#names + 1] = bones[i].SceneObject.Name end
            return table.concat(names, ',')
            """);

        Assert.Equal(["hair,strand,tip"], result);
    }

    [Fact]
    public void A_script_gets_the_first_post_processing_settings_of_exactly_the_named_type()
    {
        var profile = new PostProcessProfile("night");
        profile.AddSettings<Vignette>();
        // Two Bloom entries differ in intensity only, so the value 1 shows that the first is
        // taken. The base class name PostProcessEffectSettings matches nothing although the
        // entries derive from it, because the type has to be exactly the named one.
        profile.AddSettings(new Bloom { Intensity = 1f });
        profile.AddSettings(new Bloom { Intensity = 2f });
        Vm.SetValue("profile", profile);

        var result = Run(Api + """
            return api.GetSetting(profile, 'Bloom').Intensity, api.GetSetting(profile, 'Engine.PostProcessing.Vignette') ~= nil,
                api.GetSetting(profile, 'PostProcessEffectSettings') == nil, api.GetSetting(profile, 'ColorGrading') == nil,
                api.GetSetting(profile, 'NoSuchType') == nil
            """);

        Assert.Equal([1.0, true, true, true, true], result);
    }

    [Fact]
    public void Profiles_and_clip_tables_injected_by_a_template_reach_the_script_operations()
    {
        // The prefab refers to the other entries by their paths, so they all go into one bundle.
        // The table of overrides lists Walk as its original clip, which is what lets the script
        // replace "walk".
        var w = new Engine.Assets.AssetBundleWriter("fx");
        w.Add("Assets/Anim/Walk.anim", "{}"u8.ToArray());
        w.Add("Assets/Anim/Dance.anim", "{}"u8.ToArray());
        w.Add("Assets/Anim/Dancer.overrides", """{"originalClips": ["Assets/Anim/Walk.anim"]}"""u8.ToArray());
        w.Add("Assets/Fx/Night.postprocess", """{"settings": [{"type": "Vignette"}, {"type": "Bloom", "intensity": 3}]}"""u8.ToArray());
        w.Add("Assets/Fx.prefab", """
            {"name": "fx", "components": [{"type": "LuaBehaviour", "luaClassName": "Fx", "injections": [
              {"name": "profile", "value": "Assets/Fx/Night.postprocess"},
              {"name": "clips", "value": "Assets/Anim/Dancer.overrides"},
              {"name": "dance", "value": "Assets/Anim/Dance.anim"}]}]}
            """u8.ToArray());
        var bundle = Engine.Assets.AssetBundle.LoadFromMemory(w.ToArray())!;
        try
        {
            bundle.LoadAsset<Engine.Templates.ObjectTemplate>("Assets/Fx.prefab")!.Instantiate();

            // Fx does its work in Awake, so the line is there once Instantiate returns and no
            // frame is needed. Lua prints the float 3 as "3.0".
            Assert.Contains("bloom 3.0, walk plays dance", _bed.Trace);
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    [Fact]
    public void Camera_conversions_return_the_point_in_the_same_three_numbers()
    {
        var cameraObject = new SceneObject("camera");
        var camera = cameraObject.AddComponent<Camera>();
        // A 200 by 100 target puts the world origin, straight ahead of the camera, at pixel (100,
        // 50). The camera stands at z = -10, so the depth is 10, and converting back with that
        // depth returns to z = 0. In viewport terms the centre is (0.5, 0.5).
        camera.TargetSize = (200, 100);
        cameraObject.Transform.Position = new Vector3(0f, 0f, -10f);
        var board = new SceneObject("board");
        Vm.SetValue("camera", camera);
        Vm.SetValue("board", board);

        // The same camera is passed as both cameras for the name board, so the point goes out and
        // back through one projection and must return as 1, 2, 3.
        var result = Run(Api + """
            local sx, sy, sz = api.WorldToScreenPoint(camera, 0, 0, 0)
            local wx, wy, wz = api.ScreenToWorldPoint(camera, sx, sy, sz)
            local vx, vy = api.ScreenToViewportPoint(camera, sx, sy, sz)
            local x, y, z = api.UpdateNameBoardPositionByXYZ(board, 1, 2, 3, camera, camera)
            return sx, sy, sz, wz, vx, vy, x, y, z
            """);

        // Whole and fractional results are turned into doubles first and rounded to three places,
        // which hides the projection's rounding errors.
        Assert.Equal([100.0, 50.0, 10.0, 0.0, 0.5, 0.5, 1.0, 2.0, 3.0], result.Select(v => Math.Round(Convert.ToDouble(v, System.Globalization.CultureInfo.InvariantCulture), 3)));
        Assert.Equal(new Vector3(1f, 2f, 3f), board.Transform.Position, new Tolerance());
    }

    [Fact]
    public void A_ray_from_a_script_hits_the_nearest_collider_outside_ignore_raycast()
    {
        // This box lies at the origin, straight in the ray's path and closer than the other, so it
        // would be hit if its layer were not skipped.
        var near = new SceneObject("near");
        near.AddComponent<BoxCollider>();
        near.Layer = Layers.IgnoreRaycast;
        var far = new SceneObject("far");
        far.Transform.Position = new Vector3(0f, 0f, 5f);
        far.AddComponent<BoxCollider>();

        // The ray starts at z = -10 and runs towards +z. With length 100 it reaches the box around
        // z = 5; with length 1 it ends at z = -9, short of both.
        var result = Run(Api + """
            local ray = Engine.Ray(System.Numerics.Vector3(0, 0, -10), System.Numerics.Vector3(0, 0, 1))
            local hit, record = api.Raycast(ray, 100)
            local missed = api.Raycast(ray, 1)
            return hit, record.Collider.SceneObject.Name, missed
            """);

        Assert.Equal([true, "far", false], result);
    }

    [Fact]
    public void Messages_need_a_game_client_and_keys_need_bytes()
    {
        // Sending fails with false, not with an error, both without a client and with one that has
        // no connection.
        Assert.Equal(false, Run(Api + "return api.SendMsg('no client')")[0]);

        var client = _bed.Create();
        Assert.Equal(false, Run(Api + "return api.SendMsg('not connected')")[0]);
        Assert.Equal(1, client.PBChannel!.MsgIndex);

        // A key must be a non-empty list of whole numbers up to 255: the empty list, 256 and 1.5
        // are refused, and the last call shows that 255 itself is accepted.
        Assert.Throws<ScriptException>(() => Run(Api + "api.SetRc4Key({})"));
        Assert.Throws<ScriptException>(() => Run(Api + "api.SetRc4Key({ 1, 256 })"));
        Assert.Throws<ScriptException>(() => Run(Api + "api.SetRc4Key({ 1.5 })"));
        Run(Api + "api.SetRc4Key({ 1, 2, 255 })");
    }

    /// <summary>
    /// Returns the snippet's results in order, one array element for each value, so a single result
    /// is at index 0.
    /// </summary>
    private object?[] Run(string code) => Vm.DoString(code, "test");

    /// <summary>
    /// Names a new object and hangs it below the parent, for tests that need a small hierarchy.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform);
        return child;
    }

    /// <summary>
    /// Treats points less than 0.001 apart as equal, for positions that went through a projection.
    /// </summary>
    private sealed class Tolerance : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;

        /// <summary>
        /// Constant on purpose: points that count as equal must share a hash code, and hashing the
        /// coordinates could give two close points different ones.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}
