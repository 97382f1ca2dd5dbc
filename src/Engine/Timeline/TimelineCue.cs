namespace Engine.Timeline;

/// <summary>
/// What an item is told when it is reached: the player, the actor of its track (null when the track has none),
/// and whether the cut-scene is playing (false while it is only previewed by moving its playhead).
/// </summary>
public sealed record TimelineCue(TimelinePlayer Player, SceneObject? Actor, bool IsPlaying);
