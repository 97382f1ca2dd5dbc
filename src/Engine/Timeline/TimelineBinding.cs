namespace Engine.Timeline;

/// <summary>Which scene object a player's track animates, by the track's name.</summary>
public sealed class TimelineBinding
{
    // Set by name from scene files.
    public string track = "";

    public SceneObject? actor;
}
