using Engine;
using Engine.Timeline;
using Shell.Scripting.Story;

/// <summary>The actor drives for the clip's length: {"DriveCar", actor} at its start, {"StopDriveCar", actor} at its end.</summary>
public sealed class DriveCarEvent : ActorAction
{
    public override void OnStart(TimelineCue cue) => TriggerInGame(cue.Actor);

    public override void OnEnd(TimelineCue cue) => StoryItems.Send(nameof(DriveCarEvent), ["StopDriveCar", cue.Actor]);

    public void TriggerInGame(SceneObject? actor) => StoryItems.Send(nameof(DriveCarEvent), ["DriveCar", actor]);
}
