/*
 * Checks how the Animation component stores clips by name, how an override table swaps clips, and
 * how a clip corrects bad settings. The clip fields are rebuilt for each test, because xUnit makes
 * a new instance of the class per test and disposes it afterwards, which also ends the loop.
 */
using Engine.Tests.Support;

namespace Engine.Tests.Scene3D;

[Collection(EngineStateCollection.Name)]
public sealed class AnimationTests : IDisposable
{
    private readonly TestLoop _loop = new();
    private readonly AnimationClip _idle = new("idle") { Length = 2f, WrapMode = AnimationWrapMode.Loop };
    private readonly AnimationClip _walk = new("walk");
    private readonly AnimationClip _dance = new("dance");

    public void Dispose() => _loop.Dispose();

    [Fact]
    public void The_component_holds_clips_by_name_and_a_taken_name_is_replaced()
    {
        var animation = new SceneObject("dancer").AddComponent<Animation>();
        animation.Clip = _idle;
        animation.AddClip(_walk, "move");
        animation.AddClip(_dance, "move");

        // Assigning Clip also lists that clip, and the second "move" displaces _walk, which leaves
        // two entries.
        Assert.Equal([_idle, _dance], animation.Clips);
        Assert.Same(_dance, animation.GetClip("move"));
        Assert.Same(_idle, animation.GetClip("idle"));
        // A clip added under another name is not found by its own, so "walk" gives null.
        Assert.Null(animation.GetClip("walk"));
        Assert.True(animation.RemoveClip("move"));
        Assert.False(animation.RemoveClip("move"));

        animation.Clips = [_walk, null!, _dance];
        Assert.Equal(2, animation.ClipCount);
        Assert.Same(_walk, animation.GetClip("walk"));
    }

    [Fact]
    public void An_override_table_replaces_original_clips_by_name_only()
    {
        var table = new AnimationOverrideTable([_idle, _walk]);

        table["walk"] = _dance;
        // "run" is not among the original clips, so this assignment is dropped and the count below
        // stays at 1.
        table["run"] = _dance;

        Assert.Same(_dance, table["walk"]);
        Assert.Null(table["idle"]);
        Assert.Null(table["run"]);
        Assert.Same(_idle, table.Resolve("idle"));
        Assert.Same(_dance, table.Resolve("walk"));
        Assert.Null(table.Resolve("run"));
        Assert.Equal(1, table.OverrideCount);

        table["walk"] = null;
        Assert.Same(_walk, table.Resolve("walk"));

        table["idle"] = _dance;
        // The override on "idle" goes when "idle" leaves the originals.
        table.OriginalClips = [_walk];
        Assert.Equal(0, table.OverrideCount);
    }

    /// <summary>
    /// A length of -1 or NaN becomes 0, and a frame rate of 0 becomes 60.
    /// </summary>
    [Theory]
    [InlineData(-1f, 60f, 0f, 60f)]
    [InlineData(float.NaN, 0f, 0f, 60f)]
    [InlineData(1.5f, 24f, 1.5f, 24f)]
    public void A_clip_keeps_a_length_of_zero_or_more_and_a_positive_frame_rate(float length, float rate, float keptLength, float keptRate)
    {
        var clip = new AnimationClip { Length = length, FrameRate = rate };

        Assert.Equal((keptLength, keptRate), (clip.Length, clip.FrameRate));
    }
}
