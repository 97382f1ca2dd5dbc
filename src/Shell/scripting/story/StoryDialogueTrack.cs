using Engine.Timeline;

/// <summary>The dialogue track: its global events, then its global actions.</summary>
public sealed class StoryDialogueTrack : TimelineTrack
{
    public override IEnumerable<TimelineItem> SelectItems(IReadOnlyList<TimelineItem> placed) =>
        placed.OfType<GlobalEvent>().Cast<TimelineItem>().Concat(placed.OfType<GlobalAction>());
}
