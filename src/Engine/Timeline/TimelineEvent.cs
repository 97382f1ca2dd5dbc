namespace Engine.Timeline;

/// <summary>An item reached once at its time in each play.</summary>
public abstract class TimelineEvent : TimelineItem
{
    /// <summary>Called once when the playhead reaches the item's time.</summary>
    public abstract void OnReached(TimelineCue cue);
}
