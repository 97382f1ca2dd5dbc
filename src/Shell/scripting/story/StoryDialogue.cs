using Engine.Timeline;
using Shell.Scripting.Story;

/// <summary>
/// Hands the story over to a dialogue: while playing, and only with a cut-scene set, makes that cut-scene the
/// story component's and sends {"Dialogue", storygroupid}.
/// </summary>
public sealed class StoryDialogue : GlobalEvent
{
    // Set by name from timeline files.
    public TimelinePlayer? cutscene;
    public int storygroupid;

    public override void OnReached(TimelineCue cue)
    {
        if (cutscene is null || !cue.IsPlaying)
        {
            return;
        }

        if (StoryBehaviour.Instance is { IsAlive: true } story)
        {
            story.cutscene = cutscene;
        }

        StoryItems.Send(nameof(StoryDialogue), ["Dialogue", storygroupid]);
    }
}
