/*
 * Checks how a timeline player moves its playhead and calls the items on its tracks. The
 * constructor builds a small scene, parses the JSON timeline and binds the Hero track. Tests then
 * call Play, Pause, Stop or Evaluate and advance the TestLoop, whose frames move the playhead by
 * 0.1 seconds. The test items append to Seen.Log, and comparing that list checks order, time,
 * actor and play state together.
 */
using Engine.Assets;
using Engine.Tests.Support;
using Engine.Timeline;

namespace Engine.Tests.Timeline;

/// <summary>
/// The tests share static state such as Seen.Log, and xUnit does not run tests of one collection in
/// parallel.
/// </summary>
[Collection(EngineStateCollection.Name)]
public sealed class TimelinePlayerTests : IDisposable
{
    /// <summary>
    /// Several times fall between frames on purpose, and the World track mixes a throwing item and
    /// an unknown type with a valid action. The last action would run to 5.5, past the timeline's
    /// duration of 1.0.
    /// </summary>
    private const string Json = """
        {
          "tracks": [
            { "name": "Hero", "clips": [
              { "type": "Engine.Tests.Timeline.MarkEvent", "time": 0, "label": "wave" },
              { "type": "Engine.Tests.Timeline.SpanAction", "time": 0.25, "duration": 0.3, "label": "walk" },
              { "type": "Engine.Tests.Timeline.MarkEvent", "time": 0.45, "label": "greet", "other": "#Stage/Friend" }
            ] },
            { "name": "World", "clips": [
              { "type": "Engine.Tests.Timeline.BrokenEvent", "time": 0.1 },
              { "type": "No.Such.Item", "time": 0.1 },
              { "type": "Engine.Tests.Timeline.SpanAction", "time": 0.5, "duration": 5, "label": "music" }
            ] }
          ],
          "duration": 1.0
        }
        """;

    private readonly TestLoop _loop = new();
    private readonly TimelinePlayer _player;

    public TimelinePlayerTests()
    {
        // The log is static and may still hold entries from an earlier test.
        Seen.Log.Clear();
        var stage = new SceneObject("Stage");
        var hero = new SceneObject("Hero");
        hero.Transform.SetParent(stage.Transform, false);
        // Friend must sit under Stage, because the JSON reference "#Stage/Friend" names it by that
        // path.
        new SceneObject("Friend").Transform.SetParent(stage.Transform, false);
        _player = stage.AddComponent<TimelinePlayer>();
        _player.timeline = TimelineAsset.Parse(Json);
        _player.bindings = [new TimelineBinding { track = "Hero", actor = hero }];
    }

    public void Dispose() => _loop.Dispose();

    [Fact]
    public void A_play_reaches_each_event_once_runs_each_action_from_start_to_end_and_then_finishes()
    {
        var finished = 0;
        _player.Finished += _ => finished++;

        _player.Play();
        // Ten frames reach the duration of 1.0; the two extra ones would reveal repeated callbacks
        // or a second Finished.
        _loop.Frames(12);

        // Items fire on the first frame at or after their time: walk starts at 0.25 and is seen at
        // 0.3, and its end at 0.55 is seen at 0.6. Music is cut off at 1.0 by the timeline's
        // duration.
        Assert.Equal(
            ["wave@0.0 actor=Hero other= playing=True", "walk.start@0.3", "greet@0.5 actor=Hero other=Friend playing=True",
             "music.start@0.5", "walk.end@0.6", "music.end@1.0"],
            Seen.Log);
        Assert.Equal(1, finished);
        Assert.Equal(TimelinePlayState.Stopped, _player.State);
        // The exception and the unknown type are reported, yet music on the same track still ran.
        Assert.Contains(_loop.Exceptions, e => e.Contains("broken item", StringComparison.Ordinal));
        Assert.Contains(_loop.Messages, m => m.Text.Contains("'No.Such.Item' is not a timeline item class", StringComparison.Ordinal));

        // A second play reaches every item again.
        Seen.Log.Clear();
        _player.Play();
        _loop.Frames(12);
        Assert.Equal(6, Seen.Log.Count);
        Assert.Equal(2, finished);
    }

    [Fact]
    public void Pause_holds_the_playhead_and_stop_ends_what_runs_without_finishing()
    {
        var finished = 0;
        _player.Finished += _ => finished++;
        _player.Play();
        _loop.Frames(3);
        _player.Pause();
        _loop.Frames(10);
        // Three frames give 0.3, and the ten paused frames add nothing.
        Assert.Equal(0.3f, _player.Time, 3);
        Assert.Equal(TimelinePlayState.Paused, _player.State);

        // Play after Pause resumes from 0.3, so "wave" is not logged again.
        _player.Play();
        _loop.Frames(1);
        _player.Stop();
        _loop.Frames(10);

        // The walk action's end is logged at 0.4, so Stop ends running items before it resets the
        // playhead to zero. Finished stays silent because the end was not reached.
        Assert.Equal(["wave@0.0 actor=Hero other= playing=True", "walk.start@0.3", "walk.end@0.4"], Seen.Log);
        Assert.Equal(0, finished);
        Assert.Equal(0f, _player.Time);
    }

    [Fact]
    public void Moving_the_playhead_while_not_playing_previews_the_items()
    {
        _player.Evaluate(0.3f);
        _player.Evaluate(0.1f);

        // Moving back to 0.1 reaches "wave" again, but walk, which starts at 0.25, logs neither a
        // new start nor an end.
        Assert.Equal(["wave@0.3 actor=Hero other= playing=False", "walk.start@0.3", "wave@0.1 actor=Hero other= playing=False"], Seen.Log);
    }

    [Fact]
    public void A_track_class_chooses_its_items_and_a_timeline_loads_from_a_bundle()
    {
        // No duration is given, so it comes from the end of the last item: 0 + 0.1 = 0.1.
        const string json = """
            { "tracks": [ { "name": "T", "type": "Engine.Tests.Timeline.ActionsFirstTrack", "clips": [
              { "type": "Engine.Tests.Timeline.MarkEvent", "time": 0, "label": "event" },
              { "type": "Engine.Tests.Timeline.SpanAction", "time": 0, "duration": 0.1, "label": "action" } ] } ] }
            """;
        using var folder = new TempFolder();
        var path = folder.File("story.bundle");
        var writer = new AssetBundleWriter("story");
        writer.Add("story/intro.timeline", System.Text.Encoding.UTF8.GetBytes(json));
        writer.WriteFile(path);
        var bundle = AssetBundle.LoadFromFile(path)!;
        _player.timeline = bundle.LoadAsset<TimelineAsset>("story/intro.timeline");
        // Without bindings the track has no actor, which the log shows as an empty name.
        _player.bindings = null;

        _player.Play();
        _loop.Frames(2);

        Assert.Equal(0.1f, _player.Duration, 3);
        // The event is placed first in the JSON, but the track class puts the action ahead of it.
        Assert.Equal(["action.start@0.0", "event@0.0 actor= other= playing=True", "action.end@0.1"], Seen.Log);
        bundle.Unload(true);
    }

    /// <summary>
    /// The cases are a root that is not an object, tracks that are not a list, a clip without a
    /// type, a negative duration, a time that is not a number, and broken JSON. An unknown type
    /// name is not among them: the constructor's timeline has one and still parses.
    /// </summary>
    [Theory]
    [InlineData("[]")]
    [InlineData("""{ "tracks": 3 }""")]
    [InlineData("""{ "tracks": [ { "clips": [ { "time": 1 } ] } ] }""")]
    [InlineData("""{ "duration": -1 }""")]
    [InlineData("""{ "tracks": [ { "clips": [ { "type": "X", "time": "soon" } ] } ] }""")]
    [InlineData("{")]
    public void A_timeline_that_is_not_one_is_refused(string json) =>
        Assert.Throws<InvalidDataException>(() => TimelineAsset.Parse(json));
}
