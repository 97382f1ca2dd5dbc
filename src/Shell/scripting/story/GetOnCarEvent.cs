using Engine;
using Engine.Timeline;

/// <summary>The actor gets into the driver's car: {"GetOnCar", mDriver, actor}.</summary>
public sealed class GetOnCarEvent : ActorEvent
{
#pragma warning disable IDE1006, CA1051 // set by name from timeline files
    public SceneObject? mDriver;
#pragma warning restore IDE1006, CA1051

    public override void OnReached(TimelineCue cue) => TriggerInGame(cue.Actor);

    public void TriggerInGame(SceneObject? actor) => StoryItems.Send(nameof(GetOnCarEvent), ["GetOnCar", mDriver, actor]);
}
