namespace Engine.Timeline;

/// <summary>
/// One item placed on a timeline track: an event reached at its time, or an action with a start and an end.
/// Each play of a cut-scene makes its items afresh from the timeline asset, with their fields set from it.
/// </summary>
public abstract class TimelineItem
{
    /// <summary>Seconds from the start of the timeline.</summary>
    public float Start { get; internal set; }

    /// <summary>Seconds the item lasts; 0 for events.</summary>
    public float Duration { get; internal set; }

    public float End => Start + Duration;
}
