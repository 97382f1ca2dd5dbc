using Engine;
using Engine.Timeline;
using Shell.Scripting.Story;

/// <summary>The actor plays an expression, only while the cut-scene plays (not in a preview): {"PlayExpression", actor, Expressionid, Time}.</summary>
public sealed class PlayExpressionEvent : ActorEvent
{
    // Set by name from timeline files.
    public int Expressionid;
    public float Time;

    /// <summary>Kept with the item; not passed on.</summary>
    public float Normalizedtime = float.NegativeInfinity;

    public override void OnReached(TimelineCue cue)
    {
        if (cue.IsPlaying)
        {
            TriggerInGame(cue.Actor);
        }
    }

    public void TriggerInGame(SceneObject? actor) =>
        StoryItems.Send(nameof(PlayExpressionEvent), ["PlayExpression", actor, Expressionid, Time]);
}
