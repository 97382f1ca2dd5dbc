namespace Engine.Timeline;

/// <summary>An item with a duration: told when the playhead enters it and when it leaves it (or the play ends).</summary>
public abstract class TimelineAction : TimelineItem
{
    public abstract void OnStart(TimelineCue cue);

    public abstract void OnEnd(TimelineCue cue);
}
