using Engine;
using Engine.Timeline;

/// <summary>Changes the actor's avatar: {"ChangeAvatar", actor, avatarid}.</summary>
public sealed class ChangeAvatarEvent : ActorEvent
{
#pragma warning disable IDE1006, CA1051 // set by name from timeline files
    public int avatarid;
#pragma warning restore IDE1006, CA1051

    public override void OnReached(TimelineCue cue) => TriggerInGame(cue.Actor);

    public void TriggerInGame(SceneObject? actor) => StoryItems.Send(nameof(ChangeAvatarEvent), ["ChangeAvatar", actor, avatarid]);
}
