using Engine;
using Engine.Timeline;
using Shell.Scripting.Story;

/// <summary>The actor gets out of the car: {"GetOffCar", actor}.</summary>
public sealed class GetOffCarEvent : ActorEvent
{
    public override void OnReached(TimelineCue cue) => TriggerInGame(cue.Actor);

    public void TriggerInGame(SceneObject? actor) => StoryItems.Send(nameof(GetOffCarEvent), ["GetOffCar", actor]);
}
