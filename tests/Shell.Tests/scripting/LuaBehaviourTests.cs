/*
 * Runs script-backed components through a client loop with a manual clock and compares the trace
 * that their Lua classes leave. The bed gets one Lua source whose classes report through Trace; a
 * test creates a component that names one of them, moves frames on with Step and reads the entries
 * with _bed.Take(). Scripted and Pointer build the object inactive, because the class name has to
 * be set before activation makes the script object. Step advances the clock by one fixed step, so
 * a frame runs FixedUpdate once. Interface and Click feed simulated pointer input to the same
 * loop.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Core;
using Engine.Input;
using Engine.Templates;
using Engine.UI;
using Shell.Tests.Core;

namespace Shell.Tests.Scripting;

/// <summary>Script-backed components forwarding the engine's life-cycle, pointer, drag and trigger events to their script objects.</summary>
[Collection(ScriptHostCollection.Name)]
public sealed class LuaBehaviourTests : IDisposable
{
    /// <summary>
    /// Probe's methods are generated in a loop: a call without an argument traces the bare name,
    /// one with an argument traces "name:argument", as in "OnApplicationFocus:false". Init is kept
    /// to its bare name even when it is given an argument. BreakRelease is a global read at call
    /// time, so a test can switch the failure on after the object exists. Wall's Hit, Touch and
    /// Part bear no event names on purpose, while its OnCollisionEnter would trace "bound by name"
    /// if the component ever picked it up by itself.
    /// </summary>
    private const string Classes = """
        local Probe = define('Probe')
        function Probe:ctor(component) self.component = component; Trace('new ' .. component.luaClassName) end
        for _, name in ipairs({ 'Init', 'Awake', 'Start', 'Update', 'FixedUpdate', 'LateUpdate', 'OnEnable', 'OnDisable',
                                'OnDestroy', 'Release', 'OnApplicationFocus', 'OnApplicationPause', 'OnApplicationQuit', 'Finalize' }) do
            Probe[name] = function(self, arg)
                if BreakRelease and name == 'Release' then error('release broke') end
                if name == 'Init' or arg == nil then Trace(name) else Trace(name .. ':' .. tostring(arg)) end
            end
        end

        local Plain = define('Plain')
        function Plain:Update() Trace('Plain.Update') end

        local Valued = define('Valued')
        function Valued:ctor(component) self.component = component end
        function Valued:Awake()
            local v = self.component.luaValues[0]
            Trace('value ' .. v.name .. '=' .. v.value)
        end

        local Injected = define('Injected')
        function Injected:ctor(component) self.component = component end
        function Injected:Awake()
            for i = 0, self.component.injections.Length - 1 do
                local injection = self.component.injections[i]
                Trace(injection.name .. '=' .. injection.value.Name)
            end
        end

        local Pointer = define('Pointer')
        function Pointer:ctor(component) self.name = component.SceneObject.Name end
        for _, name in ipairs({ 'OnPointerDown', 'OnPointerUp', 'OnClick', 'OnBeginDrag', 'OnDrag', 'OnEndDrag', 'OnDrop' }) do
            Pointer[name] = function(self, eventData)
                Trace(self.name .. '.' .. name .. '@' .. math.floor(eventData.Position.X))
            end
        end

        local PressOnly = define('PressOnly')
        function PressOnly:OnPointerDown(eventData) Trace('PressOnly.OnPointerDown') end

        local Zone = define('Zone')
        function Zone:OnTriggerEnter(other) Trace('enter ' .. other.SceneObject.Name) end
        function Zone:OnTriggerStay(other) Trace('stay ' .. other.SceneObject.Name) end
        function Zone:OnTriggerExit(other) Trace('exit ' .. other.SceneObject.Name) end

        local Wall = define('Wall')
        function Wall:Hit(collision) Trace('hit ' .. collision.SceneObject.Name) end
        function Wall:Touch(collision) Trace('touch ' .. collision.Collider.SceneObject.Name) end
        function Wall:Part(collision) Trace('part ' .. collision.SceneObject.Name) end
        function Wall:OnCollisionEnter(collision) Trace('bound by name') end
        """;

    private readonly GameClientBed _bed = new(Classes);
    /// <summary>
    /// The loop's own clock, kept under its concrete type because Step needs Advance.
    /// </summary>
    private readonly ManualClock _clock;

    public LuaBehaviourTests()
    {
        _clock = (ManualClock)_bed.Loop.Clock;
        // Has to equal the 0.02 seconds that Step advances; with another value a frame could run
        // FixedUpdate several times or not at all, and the expected traces would no longer match.
        Time.FixedDeltaTime = 0.02f;
    }

    public void Dispose() => _bed.Dispose();

    [Fact]
    public void Life_cycle_events_reach_the_script_object_in_the_engines_order()
    {
        // Creation alone traces "new Probe" to "OnEnable". Start waits for the first frame, which
        // is why it follows the "frame" entry; that entry does not come from the script, as the
        // nameless component's test sees it too.
        var component = Scripted<LuaBehaviour>("probe", "Probe");
        Step();
        _bed.Loop.DeliverFocus(false);
        _bed.Loop.DeliverPause(true);
        _bed.Loop.DeliverQuit();
        // Disabling first separates OnDisable from destruction: the list holds it once, before
        // Release, so destroying an already disabled component must not send it again.
        component.Enabled = false;
        EngineObject.DestroyImmediate(component.SceneObject);

        Assert.Equal(
            ["new Probe", "Init", "Awake", "OnEnable", "frame", "Start", "FixedUpdate", "Update", "LateUpdate",
             "OnApplicationFocus:false", "OnApplicationPause:true", "OnDisable", "Release", "OnDestroy", "Finalize"],
            _bed.Take());
        // Destruction has to drop both the script object and the delegates taken from it, since a
        // delegate left behind would keep a reference into the script machine.
        Assert.Null(component.luaObj);
        Assert.Null(component.luaUpdate);
    }

    [Fact]
    public void Without_a_class_name_no_script_is_ever_called()
    {
        // The null class name goes through the same activation, frame and destruction as a named
        // one, so each of those paths has to cope with a missing script object without logging an
        // error.
        var component = Scripted<LuaBehaviour>("nameless", null);
        Step();
        EngineObject.DestroyImmediate(component.SceneObject);

        Assert.Equal(["frame"], _bed.Take());
        Assert.Null(component.luaObj);
        Assert.Empty(_bed.Bed.Errors);
    }

    [Fact]
    public void Finalize_added_after_creation_is_still_called()
    {
        var component = Scripted<LuaBehaviour>("plain", "Plain");
        _bed.Host.luaenv!.SetValue("component", component);
        // The method is put on the instance after the component has made its script object. It can
        // only be heard if Finalize is looked up at destruction instead of being bound with the
        // other methods at creation. Plain has no constructor or other life-cycle methods and no
        // frame runs, so nothing else is traced.
        _bed.Host.luaenv.DoString("component.luaObj.Finalize = function(self) Trace('late Finalize') end", "test");

        EngineObject.DestroyImmediate(component.SceneObject);

        Assert.Equal(["late Finalize"], _bed.Take());
    }

    [Fact]
    public void After_the_host_released_its_machine_destruction_calls_and_disposes_nothing()
    {
        var component = Scripted<LuaBehaviour>("probe", "Probe");
        var obj = component.luaObj;
        // Releasing the host before the component dies turns the usual order round. The component
        // then may neither call into the machine nor dispose its object, so luaObj and luaUpdate
        // keep their values, where a normal destruction sets them to null.
        _bed.Host.Release();
        // Discards the entries from creation and from the release, so that the later check sees
        // only what the frame and the destruction add.
        _bed.Take();

        Step();
        EngineObject.DestroyImmediate(component.SceneObject);

        Assert.Equal(["frame"], _bed.Take());
        Assert.Same(obj, component.luaObj);
        Assert.NotNull(component.luaUpdate);
    }

    [Fact]
    public void A_failing_release_still_destroys_and_drops_the_script_object()
    {
        var component = Scripted<LuaBehaviour>("probe", "Probe");
        // Set after creation, which works because the method reads the global when it is called.
        // The error is raised before Trace, so "Release" is absent from the expected list, while
        // OnDestroy and Finalize must still follow it.
        _bed.Host.luaenv!.SetValue("BreakRelease", true);
        _bed.Take();

        EngineObject.DestroyImmediate(component.SceneObject);

        Assert.Equal(["OnDisable", "OnDestroy", "Finalize"], _bed.Take());
        Assert.Null(component.luaObj);
        Assert.True(_bed.Reported("release broke"));
    }

    [Fact]
    public void A_script_can_make_the_script_object_anew()
    {
        var component = Scripted<LuaBehaviour>("plain", "Plain");
        var first = component.luaObj;
        _bed.Host.luaenv!.SetValue("component", component);

        // InitLua runs a second time under another class name. The engine has already delivered
        // Awake and OnEnable to this component, so the new object's trace goes from its
        // constructor straight to the frame; Start is still to come because no frame has run yet.
        // The replaced object has to be disposed.
        _bed.Host.luaenv.DoString("component.luaClassName = 'Probe'; component:InitLua()", "test");
        Step();

        Assert.NotSame(first, component.luaObj);
        Assert.True(first!.IsDisposed);
        Assert.Equal(["new Probe", "frame", "Start", "FixedUpdate", "Update", "LateUpdate"], _bed.Take());
    }

    [Fact]
    public void A_template_sets_the_class_and_its_values_before_the_script_object_is_made()
    {
        // Valued reads luaValues[0] in Awake, so the trace "value speed=3" appears only if the
        // template fills in the fields before the component wakes. The index is zero-based because
        // it addresses a host array, not a Lua table.
        var template = ObjectTemplate.FromJson("""
            {"name": "from template", "components": [
              {"type": "LuaBehaviour", "luaClassName": "Valued", "luaValues": [{"name": "speed", "value": "3"}]}
            ]}
            """)!;

        template.Instantiate();

        Assert.Equal(["value speed=3"], _bed.Take());
    }

    [Fact]
    public void A_template_injects_an_object_of_the_template_and_an_asset_for_the_script()
    {
        var writer = new AssetBundleWriter("injections");
        writer.Add("Assets/Config/Note.txt", "a note"u8.ToArray());
        // A value starting with "#" is a path to an object below the template's root, here
        // Body/Hand; one without it is the path of an asset in the bundle. The text asset from
        // Note.txt reports the name "note", lower case and without its extension, hence the trace
        // "note=note".
        writer.Add("Assets/UI/Holder.prefab", """
            {"name": "holder", "components": [
              {"type": "LuaBehaviour", "luaClassName": "Injected",
               "injections": [{"name": "target", "value": "#Body/Hand"}, {"name": "note", "value": "Assets/Config/Note.txt"}]}
            ], "children": [{"name": "Body", "children": [{"name": "Hand"}]}]}
            """u8.ToArray());
        var bundle = AssetBundle.LoadFromMemory(writer.ToArray())!;
        try
        {
            var holder = bundle.LoadAsset<ObjectTemplate>("Assets/UI/Holder.prefab")!.Instantiate()!;

            Assert.Equal(["target=Hand", "note=note"], _bed.Take());
            var injections = holder.GetComponent<LuaBehaviour>()!.injections!;
            Assert.Same(holder.Transform.Find("Body/Hand")!.SceneObject, injections[0].value);
            Assert.IsType<TextAsset>(injections[1].value);
        }
        finally
        {
            // Runs even when an assertion fails, so the bundle does not stay loaded for later
            // tests.
            bundle.Unload(true);
        }
    }

    [Fact]
    public void Presses_clicks_and_drags_reach_the_script_and_the_click_relay()
    {
        var (input, canvas) = Interface();
        // The source spans x 0 to 100 and the target 200 to 300, which leaves a gap, so x = 90 is
        // still on the source and x = 250 is on the target.
        var source = Pointer(canvas, "source", "Pointer", 0, 0, 100, 100);
        Pointer(canvas, "target", "Pointer", 200, 0, 100, 100);
        var relayed = new List<string>();
        source.onClick = (go, data) => relayed.Add(go.Name);

        Click(input, 50, 50);
        input.MoveTo(50, 50);
        Step();
        // The second press becomes a drag. The move to 90 yields OnBeginDrag and the first OnDrag
        // in one frame; at 250 the source still gets OnDrag although the pointer is over the
        // target. On release the order is up, drop on the target, end of drag, and no second
        // OnClick, so the relay is called just once.
        input.Press();
        Step();
        input.MoveTo(90, 50);
        Step();
        input.MoveTo(250, 50);
        Step();
        input.Release();
        Step();

        Assert.Equal(
            ["source.OnPointerDown@50", "source.OnPointerUp@50", "source.OnClick@50",
             "source.OnPointerDown@50", "source.OnBeginDrag@90", "source.OnDrag@90", "source.OnDrag@250",
             "source.OnPointerUp@250", "target.OnDrop@250", "source.OnEndDrag@250"],
            _bed.Take().Where(t => t != "frame"));
        Assert.Equal(["source"], relayed);
    }

    [Fact]
    public void A_class_without_a_click_method_hears_no_click_and_the_relay_stays_silent()
    {
        var (input, canvas) = Interface();
        var pressOnly = Pointer(canvas, "pressOnly", "PressOnly", 0, 0, 100, 100);
        var relayed = 0;
        // The relay depends on the script class: PressOnly has no OnClick method, so the host-side
        // callback must stay uncalled even though a full press and release took place.
        pressOnly.onClick = (_, _) => relayed++;

        Click(input, 50, 50);

        Assert.Equal(["PressOnly.OnPointerDown"], _bed.Take().Where(t => t != "frame"));
        Assert.Equal(0, relayed);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Trigger_events_of_3d_and_2d_colliders_reach_the_same_methods(bool twoD)
    {
        var zone = Scripted<LuaTriggerBehaviour>("zone", "Zone");
        var mover = new SceneObject("mover");
        mover.Transform.Position = new Vector3(5f, 0f, 0f);
        if (twoD)
        {
            zone.SceneObject.AddComponent<BoxCollider2D>().IsTrigger = true;
            mover.AddComponent<BoxCollider2D>();
            mover.AddComponent<Rigidbody2D>();
        }
        else
        {
            zone.SceneObject.AddComponent<BoxCollider>().IsTrigger = true;
            mover.AddComponent<BoxCollider>();
            mover.AddComponent<Rigidbody>();
        }

        // The four steps trace the overlap: apart at x = 5 gives nothing, the move to the origin
        // gives enter, staying there gives stay, and moving back gives exit without another stay.
        // Each move needs its own step for the physics to notice it.
        Step();
        mover.Transform.Position = Vector3.Zero;
        Step();
        Step();
        mover.Transform.Position = new Vector3(5f, 0f, 0f);
        Step();

        Assert.Equal(["enter mover", "stay mover", "exit mover"], _bed.Take().Where(t => t != "frame"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Collisions_of_3d_and_2d_colliders_reach_the_collision_slots_that_other_code_set(bool twoD)
    {
        var wall = Scripted<LuaTriggerBehaviour>("wall", "Wall");
        var ball = new SceneObject("ball");
        ball.Transform.Position = new Vector3(5f, 0f, 0f);
        if (twoD)
        {
            wall.SceneObject.AddComponent<BoxCollider2D>();
            ball.AddComponent<CircleCollider2D>();
            ball.AddComponent<Rigidbody2D>();
        }
        else
        {
            wall.SceneObject.AddComponent<BoxCollider>();
            ball.AddComponent<SphereCollider>();
            ball.AddComponent<Rigidbody>();
        }

        // No script method is bound to the collision slots by name.
        Assert.Null(wall.luaOnCollisionEnter);
        // The slots are filled by hand with the differently named methods. Hit and Part read the
        // other object from the collision itself and Touch goes through its collider, so both
        // routes have to lead to the ball.
        wall.luaOnCollisionEnter = wall.luaObj!.GetDelegate<LuaBehaviourFunc1>("Hit");
        wall.luaOnCollisionStay = wall.luaObj.GetDelegate<LuaBehaviourFunc1>("Touch");
        wall.luaOnCollisionExit = wall.luaObj.GetDelegate<LuaBehaviourFunc1>("Part");

        Step();
        ball.Transform.Position = Vector3.Zero;
        Step();
        Step();
        ball.Transform.Position = new Vector3(5f, 0f, 0f);
        Step();

        Assert.Equal(["hit ball", "touch ball", "part ball"], _bed.Take().Where(t => t != "frame"));
    }

    /// <summary>
    /// Adds the component while the object is inactive, sets the class name and only then activates
    /// it; on an active object the component would wake without a class. T picks the plain or the
    /// trigger variant. A null class name gives a component without a script object.
    /// </summary>
    private T Scripted<T>(string name, string? className)
        where T : LuaBehaviour
    {
        _ = _bed.Loop;
        var obj = new SceneObject(name);
        obj.SetActive(false);
        var component = obj.AddComponent<T>();
        component.luaClassName = className;
        obj.SetActive(true);
        return component;
    }

    /// <summary>One frame, one fixed step long.</summary>
    private void Step()
    {
        // The clock moves before the frame runs, so that this frame sees the elapsed 0.02 seconds.
        _clock.Advance(0.02);
        _bed.Frames(1);
    }

    /// <summary>
    /// Replaces the loop's input with a scripted one and makes the canvas that Pointer needs as a
    /// parent. Changes to the input are noticed at the next Step.
    /// </summary>
    private (ScriptedInput Input, SceneObject Canvas) Interface()
    {
        var input = new ScriptedInput();
        _bed.Loop.Input = input;
        var canvas = new SceneObject("canvas", typeof(Canvas));
        return (input, canvas);
    }

    /// <summary>An image at (x, y) with size (w, h), window pixels from the top left, carrying a draggable script component.</summary>
    private LuaDragableBehaviour Pointer(SceneObject canvas, string name, string className, float x, float y, float w, float h)
    {
        var obj = new SceneObject(name, typeof(RectTransform));
        obj.SetActive(false);
        obj.Transform.SetParent(canvas.Transform, false);
        var image = obj.AddComponent<Image>();
        var rect = image.RectTransform;
        // Anchors and pivot at (0, 1) pin the image's top left corner to the canvas's. Interface y
        // grows upwards, so y is negated below: x = 200, y = 0, w = 100 covers window columns 200
        // to 300.
        rect.AnchorMin = rect.AnchorMax = new Vector2(0f, 1f);
        rect.Pivot = new Vector2(0f, 1f);
        rect.SizeDelta = new Vector2(w, h);
        rect.AnchoredPosition = new Vector2(x, -y);
        var component = obj.AddComponent<LuaDragableBehaviour>();
        component.luaClassName = className;
        obj.SetActive(true);
        return component;
    }

    /// <summary>
    /// Moves, presses and releases with a frame after each, because changes made within one frame
    /// could not be told apart. The pointer stays at (x, y) with the button up.
    /// </summary>
    private void Click(ScriptedInput input, float x, float y)
    {
        input.MoveTo(x, y);
        Step();
        input.Press();
        Step();
        input.Release();
        Step();
    }
}
