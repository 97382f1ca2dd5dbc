using Engine;
using Engine.Timeline;
using Shell.Scripting.Story;

/// <summary>Changes the actor's avatar: {"ChangeAvatar", actor, avatarid}.</summary>
public sealed class ChangeAvatarEvent : ActorEvent
{
    // Set by name from timeline files.
    public int avatarid;

    public override void OnReached(TimelineCue cue) => TriggerInGame(cue.Actor);

    public void TriggerInGame(SceneObject? actor) => StoryItems.Send(nameof(ChangeAvatarEvent), ["ChangeAvatar", actor, avatarid]);
}
