namespace Engine.Timeline;

/// <summary>An action that belongs to the whole cut-scene rather than to one actor.</summary>
public abstract class GlobalAction : TimelineAction
{
}
