namespace Engine.Timeline;

/// <summary>An event of a track that animates an actor; the cue carries the actor.</summary>
public abstract class ActorEvent : TimelineEvent
{
}
