namespace Engine.Timeline;

/// <summary>Which scene object a player's track animates, by the track's name.</summary>
public sealed class TimelineBinding
{
#pragma warning disable IDE1006, CA1051 // set by name from scene files
    public string track = "";

    public SceneObject? actor;
#pragma warning restore IDE1006, CA1051
}
