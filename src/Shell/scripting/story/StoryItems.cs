using Engine;

namespace Shell.Scripting.Story;


/// <summary>How the game's timeline items reach the script: through the current story component, when there is one.</summary>
internal static class StoryItems
{
    public static void Send(string item, object?[] pars)
    {
        var story = StoryBehaviour.Instance;
        if (!EngineObject.Exists(story))
        {
            Debugger.LogWarning($"{item} reached with no StoryBehaviour to tell");
            return;
        }

        story.CallFunc(pars);
    }
}
