namespace Engine.Timeline;

/// <summary>
/// A track of a timeline: a name (by which the player binds its actor) and its items. A track class of its own
/// may choose which of the items placed on it it plays, and in which order.
/// </summary>
public class TimelineTrack
{
    public string Name { get; internal set; } = "";

    /// <summary>The items to play, from those placed on the track in their written order.</summary>
    public virtual IEnumerable<TimelineItem> SelectItems(IReadOnlyList<TimelineItem> placed) => placed;
}
