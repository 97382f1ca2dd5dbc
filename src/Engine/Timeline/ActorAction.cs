namespace Engine.Timeline;

/// <summary>An action of a track that animates an actor; the cue carries the actor.</summary>
public abstract class ActorAction : TimelineAction
{
}
