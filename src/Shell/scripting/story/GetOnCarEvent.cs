using Engine;
using Engine.Timeline;
using Shell.Scripting.Story;

/// <summary>The actor gets into the driver's car: {"GetOnCar", mDriver, actor}.</summary>
public sealed class GetOnCarEvent : ActorEvent
{
    // Set by name from timeline files.
    public SceneObject? mDriver;

    public override void OnReached(TimelineCue cue) => TriggerInGame(cue.Actor);

    public void TriggerInGame(SceneObject? actor) => StoryItems.Send(nameof(GetOnCarEvent), ["GetOnCar", mDriver, actor]);
}
