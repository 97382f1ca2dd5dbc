namespace Engine.Timeline;

/// <summary>An event that belongs to the whole cut-scene rather than to one actor.</summary>
public abstract class GlobalEvent : TimelineEvent
{
}
