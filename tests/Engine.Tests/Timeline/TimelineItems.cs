/*
 * Supplies timeline items and a track class that the player tests name in JSON. The items write
 * what they observe to one static log, whose order is the tests' evidence of the order of
 * callbacks.
 */
using Engine.Timeline;

namespace Engine.Tests.Timeline;

/// <summary>What the test items saw, in order.</summary>
internal static class Seen
{
    /// <summary>
    /// Shared by the whole process, so a test must clear it before it starts to record.
    /// </summary>
    public static List<string> Log { get; } = [];
}

public sealed class MarkEvent : ActorEvent
{
    /// <summary>
    /// The JSON keys "label" and "other" match these field names, so renaming a field means
    /// changing the JSON too.
    /// </summary>
    public string label = "";
    public SceneObject? other;

    public override void OnReached(TimelineCue cue) =>
        Seen.Log.Add($"{label}@{cue.Player.Time:0.0} actor={cue.Actor?.Name} other={other?.Name} playing={cue.IsPlaying}");
}

public sealed class SpanAction : ActorAction
{
    public string label = "";

    public override void OnStart(TimelineCue cue) => Seen.Log.Add($"{label}.start@{cue.Player.Time:0.0}");

    public override void OnEnd(TimelineCue cue) => Seen.Log.Add($"{label}.end@{cue.Player.Time:0.0}");
}

public sealed class BrokenEvent : GlobalEvent
{
    /// <summary>
    /// Throws on purpose, to show that one failing item does not stop the others.
    /// </summary>
    public override void OnReached(TimelineCue cue) => throw new InvalidOperationException("broken item");
}

/// <summary>A track that plays its actions first, to see that a track class chooses its items.</summary>
public sealed class ActionsFirstTrack : TimelineTrack
{
    /// <summary>
    /// Both groups keep their placed order; an event placed before an action still comes after it
    /// here.
    /// </summary>
    public override IEnumerable<TimelineItem> SelectItems(IReadOnlyList<TimelineItem> placed) =>
        placed.OfType<TimelineAction>().Cast<TimelineItem>().Concat(placed.OfType<TimelineEvent>());
}
