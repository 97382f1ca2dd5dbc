/*
 * Drives StoryBehaviour with real timelines and checks what reaches the Lua side. In the first
 * class a Lua StoryBehaviour traces its calls, the tests build cut-scenes from JSON under a small
 * scene, and frames on a manual clock play them; the lines drained by Take are then compared in
 * order. The second class adds the component with no script host running and checks which main
 * module gets loaded. Both belong to the non-parallel collection, because StoryBehaviour.Instance,
 * Time and Application are static state.
 */
using Engine;
using Engine.Timeline;
using Shell.Tests.Core;

namespace Shell.Tests.Scripting.Story;

/// <summary>The story component between a cut-scene, the game's timeline items and the script class "StoryBehaviour".</summary>
[Collection(ScriptHostCollection.Name)]
public sealed class StoryBehaviourTests : IDisposable
{
    /// <summary>
    /// The pars argument is a .NET array, hence the loop from 0 to Length - 1. An object with a
    /// Name is traced by that name, so an avatar change on the hero with id 7 becomes
    /// "ChangeAvatar,Hero,7".
    /// </summary>
    private const string Classes = """
        local Story = define('StoryBehaviour')
        function Story:ctor(component) self.component = component end
        function Story:Init(component) Trace('Init') end
        function Story:Start() Trace('Start') end
        function Story:CallFunc(pars)
            local parts = {}
            for i = 0, pars.Length - 1 do
                local v = pars[i]
                if type(v) == 'userdata' and v.Name ~= nil then v = v.Name end
                parts[#parts + 1] = tostring(v)
            end
            Trace(table.concat(parts, ','))
        end
        """;

    /// <summary>
    /// The drive clip starts at 0.3 and lasts 0.2, so its stop falls at 0.5, before the expression
    /// at 0.6. The talk item names no cut-scene and leaves no trace line.
    /// </summary>
    private const string Story = """
        {
          "tracks": [
            { "name": "Hero", "clips": [
              { "type": "ChangeAvatarEvent", "time": 0.1, "avatarid": 7 },
              { "type": "GetOnCarEvent", "time": 0.2, "mDriver": "#Set/Driver" },
              { "type": "DriveCarEvent", "time": 0.3, "duration": 0.2 },
              { "type": "PlayExpressionEvent", "time": 0.6, "Expressionid": 3, "Time": 1.5 },
              { "type": "GetOffCarEvent", "time": 0.7 }
            ] },
            { "name": "Talk", "type": "StoryDialogueTrack", "clips": [
              { "type": "StoryDialogue", "time": 0.8, "storygroupid": 12 }
            ] }
          ],
          "duration": 1.0
        }
        """;

    private readonly GameClientBed _bed = new(Classes);
    private readonly SceneObject _set;
    private readonly SceneObject _hero;

    public StoryBehaviourTests()
    {
        _ = _bed.Loop;
        // The names matter: the JSON finds objects by paths such as "#Set/Driver", so renaming or
        // reparenting these breaks the lookups.
        _set = new SceneObject("Set");
        _hero = new SceneObject("Hero");
        _hero.Transform.SetParent(_set.Transform, false);
        new SceneObject("Driver").Transform.SetParent(_set.Transform, false);
    }

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// Builds a player but does not start it; a test plays it through the script call, Play or
    /// Evaluate.
    /// </summary>
    private TimelinePlayer Cutscene(string json, string name = "Cutscene")
    {
        var obj = new SceneObject(name);
        // Sits under Set so that another timeline can refer to it, as "#Set/Second" does.
        obj.Transform.SetParent(_set.Transform, false);
        var player = obj.AddComponent<TimelinePlayer>();
        player.timeline = TimelineAsset.Parse(json);
        // The binding matches the track by its name in the JSON and supplies the actor that
        // appears as "Hero" in the traces.
        player.bindings = [new TimelineBinding { track = "Hero", actor = _hero }];
        return player;
    }

    private StoryBehaviour Behaviour(TimelinePlayer? cutscene)
    {
        // Added inactive so that the cut-scene is set before it wakes, as a scene file sets it.
        var obj = new SceneObject("Story");
        obj.SetActive(false);
        var story = obj.AddComponent<StoryBehaviour>();
        story.cutscene = cutscene;
        obj.SetActive(true);
        return story;
    }

    /// <summary>
    /// Moves the clock 0.1 s before each run of the bed's frames, so 12 passes cover 1.2 s of
    /// timeline.
    /// </summary>
    private void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            _bed.Bed.Clock.Advance(0.1);
            _bed.Frames();
        }
    }

    [Fact]
    public void Dialogue_plays_the_cut_scene_whose_items_reach_the_script_and_its_end_reports_finish()
    {
        var story = Behaviour(Cutscene(Story));
        Frames(1);
        // The call name is case-sensitive: "Dialogue" starts nothing, so only Init and Start are
        // traced.
        story.LuaCall("Dialogue");
        Frames(3);
        Assert.Equal(["Init", "Start"], _bed.Take().Where(t => t != "frame"));

        story.LuaCall("dialogue");
        // 1.2 s runs past the 1.0 duration, so the end and its "finish" are included.
        Frames(12);

        Assert.Equal(
            ["ChangeAvatar,Hero,7", "GetOnCar,Driver,Hero", "DriveCar,Hero", "StopDriveCar,Hero", "PlayExpression,Hero,3,1.5",
             "GetOffCar,Hero", "finish"],
            _bed.Take().Where(t => t != "frame"));
        Assert.Same(StoryBehaviour.Instance, story);
    }

    [Fact]
    public void A_dialogue_item_hands_over_the_cut_scene_and_the_finish_follows_it()
    {
        var second = Cutscene("""{ "duration": 0.2 }""", "Second");
        var first = Cutscene($$"""
            { "tracks": [ { "name": "Talk", "type": "StoryDialogueTrack", "clips": [
              { "type": "StoryDialogue", "time": 0.1, "storygroupid": 4 },
              { "type": "StoryDialogue", "time": 0.1, "storygroupid": 5, "cutscene": "#Set/Second" } ] } ],
              "duration": 0.3 }
            """);
        var story = Behaviour(first);
        Frames(1);
        story.LuaCall("dialogue");
        // 0.5 s outlasts the first cut-scene's 0.3, so a handler left on it would have traced
        // "finish". The absence of that line also shows that the hand-over does not itself play
        // the second one, which needs the next "dialogue" call.
        Frames(5);

        // The first item has no cut-scene and does nothing; the old cut-scene's end is no longer reported.
        Assert.Same(second, story.cutscene);
        Assert.Equal(["Init", "Start", "Dialogue,5"], _bed.Take().Where(t => t != "frame"));

        story.LuaCall("dialogue");
        Frames(4);
        Assert.Equal(["finish"], _bed.Take().Where(t => t != "frame"));

        // A destroyed story component leaves no handler behind on the cut-scene.
        EngineObject.DestroyImmediate(story.SceneObject);
        // Played directly, as the story is gone; 0.4 s passes the 0.2 duration, so the end is
        // reached with nobody reporting it.
        second.Play();
        Frames(4);
        Assert.DoesNotContain(_bed.Take(), t => t != "frame");
        Assert.Empty(_bed.Bed.Errors);
    }

    [Fact]
    public void A_preview_reports_no_expression_and_missing_parts_are_only_warned_about()
    {
        var cutscene = Cutscene(Story);

        // Items reached before any story component exists.
        cutscene.Play();
        Frames(12);
        Assert.Contains(_bed.Bed.Warnings, w => w.Contains("ChangeAvatarEvent reached with no StoryBehaviour to tell", StringComparison.Ordinal));

        var story = Behaviour(null);
        Frames(1);
        Assert.Contains(_bed.Bed.Warnings, w => w.Contains("starts without a cut-scene", StringComparison.Ordinal));
        // With no cut-scene set this must do nothing; the final check on Errors covers it.
        story.LuaCall("dialogue");

        story.cutscene = cutscene;
        // Drains the earlier lines. No frame runs after this, so the comparison below needs no
        // "frame" filter.
        _bed.Take();
        // Jumps straight to 0.65: the expression at 0.6 is passed but not reported in a preview,
        // and getting off at 0.7 is not yet reached.
        cutscene.Evaluate(0.65f);
        Assert.Equal(["ChangeAvatar,Hero,7", "GetOnCar,Driver,Hero", "DriveCar,Hero", "StopDriveCar,Hero"], _bed.Take());
        Assert.Empty(_bed.Bed.Errors);
    }
}

/// <summary>A story scene opened on its own, without the launch.</summary>
[Collection(ScriptHostCollection.Name)]
public sealed class StoryOpenedAloneTests : IDisposable
{
    /// <summary>
    /// Awake copies Opened into Woken, so Woken tells which main module was loaded when the
    /// component woke. The {0} is filled by Replace, since string.Format would trip over the braces
    /// of the Lua table.
    /// </summary>
    private const string Module = """
        Opened = '{0}'
        function NewLuaObject(name, component)
            if name ~= 'StoryBehaviour' then return nil end
            return { component = component, Awake = function(self) Woken = Opened end }
        end
        """;

    private readonly ScriptHostTestBed _bed = new();

    public void Dispose() => _bed.Dispose();

    [Fact]
    public void Its_story_starts_the_script_host_with_the_editor_main_module_and_a_running_host_is_reused()
    {
        // Both modules are packed, so picking EditMain is a real choice; loading Main would leave
        // "Main" in Woken.
        _bed.WithMain(Module.Replace("{0}", "Main", StringComparison.Ordinal))
            .With("lua/EditMain.lua", Module.Replace("{0}", "EditMain", StringComparison.Ordinal));
        _bed.Pack();
        // Reading the property creates the engine loop, which this test would otherwise lack
        // because it runs no frames.
        _ = _bed.Loop;
        // Differs from the 30 expected below, so the check proves that the component sets the
        // rate.
        Time.TargetFrameRate = 60;

        // The object is active, so the component wakes inside AddComponent and the host is up by
        // the next statement.
        var alone = new SceneObject("Story").AddComponent<StoryBehaviour>();

        var vm = _bed.Host.luaenv;
        Assert.NotNull(vm);
        Assert.Equal("EditMain", vm.GetValue("Woken"));
        Assert.NotNull(alone.luaObj);
        Assert.Equal(30, Time.TargetFrameRate);
        Assert.Equal(SleepTimeout.NeverSleep, Application.SleepTimeout);

        var second = new SceneObject("Story2").AddComponent<StoryBehaviour>();
        // The same VM instance proves reuse, while Instance moves on to the newer component.
        Assert.Same(vm, _bed.Host.luaenv);
        Assert.Same(second, StoryBehaviour.Instance);
    }
}
