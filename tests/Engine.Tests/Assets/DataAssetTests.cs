/*
 * Checks assets that are stored as JSON: clips, tables that replace clips, post-processing
 * profiles, and a template whose components name them by path. The first test writes them all into
 * one bundle, loads them and follows the references into an instantiated object. The second stores
 * one malformed asset at a time and expects a null result with a logged error. Entries inside a
 * good file that cannot be used are only left out with a warning.
 */
using Engine.Assets;
using Engine.PostProcessing;
using Engine.Templates;
using Engine.Tests.Support;
using static Engine.Tests.Assets.TestBundles;

namespace Engine.Tests.Assets;

/// <summary>Animation clips, clip replacements and post-processing profiles stored in bundles as JSON, and templates that refer to them.</summary>
[Collection(EngineStateCollection.Name)]
public sealed class DataAssetTests : IDisposable
{
    private readonly Scope _scope = new();

    public void Dispose() => _scope.Dispose();

    [Fact]
    public void Clips_replacements_and_profiles_load_from_a_bundle_and_templates_take_them_by_path()
    {
        using var t = new TestLoop();
        var w = new AssetBundleWriter("motion");
        w.Add(Root + "Anim/Idle.anim", Utf8("""{"name": "Idle", "length": 2, "frameRate": 30, "wrapMode": "Loop"}"""));
        // Has no name of its own, unlike Idle, so it has to take one from its file.
        w.Add(Root + "Anim/Walk.anim", Utf8("""{"length": 1}"""));
        w.Add(Root + "Anim/Dance.anim", Utf8("""{"length": 4, "wrapMode": "PingPong"}"""));
        // Only "walk" matches an original clip. "Run" matches none, so it should be dropped with a
        // warning.
        w.Add(Root + "Anim/Dancer.overrides", Utf8("""
            {"originalClips": ["Assets/GameResources/Anim/Idle.anim", "Assets/GameResources/Anim/Walk.anim"],
             "overrides": {"walk": "Assets/GameResources/Anim/Dance.anim", "Run": "Assets/GameResources/Anim/Dance.anim"}}
            """));
        // Types are given by short and by full name. The third entry names the base settings type,
        // which cannot be used as an effect, and Bloom comes twice to show that repeats are kept.
        w.Add(Root + "Fx/Night.postprocess", Utf8("""
            {"settings": [{"type": "Bloom", "intensity": 2.5}, {"type": "Engine.PostProcessing.Vignette", "enabled": false},
                          {"type": "PostProcessEffectSettings"}, {"type": "Bloom", "threshold": 0.5}]}
            """));
        w.Add(Root + "Dancer.prefab", Utf8("""
            {"name": "Dancer", "components": [
              {"type": "Engine.Animation", "clips": ["Assets/GameResources/Anim/Idle.anim", "Assets/GameResources/Anim/Walk.anim"]},
              {"type": "Engine.PostProcessing.PostProcessVolume", "isGlobal": true, "profile": "Assets/GameResources/Fx/Night.postprocess"}
            ]}
            """));
        var bundle = AssetBundle.LoadFromMemory(w.ToArray())!;

        var idle = bundle.LoadAsset<AnimationClip>(Root + "Anim/Idle.anim")!;
        Assert.Equal(("Idle", 2f, 30f, AnimationWrapMode.Loop), (idle.Name, idle.Length, idle.FrameRate, idle.WrapMode));

        var table = bundle.LoadAsset<AnimationOverrideTable>(Root + "Anim/Dancer.overrides")!;
        // A clip without a name of its own is named after its file, as the bundle lists it (lower case).
        Assert.Equal(["Idle", "walk"], table.OriginalClips.Select(c => c.Name));
        Assert.Equal("dance", table["walk"]!.Name);
        // Two replacements were written and one counts, since "Run" has no original clip to
        // replace.
        Assert.Equal(1, table.OverrideCount);
        Assert.Contains(t.Messages, m => m.Kind == LogKind.Warning && m.Text.Contains("no original clip 'Run'", StringComparison.Ordinal));

        var dancer = bundle.LoadAsset<ObjectTemplate>(Root + "Dancer.prefab")!.Instantiate()!;
        // The template resolves the path to the clip already loaded above, not to a copy.
        Assert.Same(idle, dancer.GetComponent<Animation>()!.GetClip("Idle"));
        Assert.NotNull(dancer.GetComponent<Animation>()!.GetClip("walk"));
        Assert.Equal(2, dancer.GetComponent<Animation>()!.ClipCount);
        var profile = dancer.GetComponent<PostProcessVolume>()!.Profile!;
        // Leaving out the third entry moves the later ones up: the second Bloom is entry 3 in the
        // JSON but index 2 here. The warning below counts from zero in the JSON.
        Assert.Equal([typeof(Bloom), typeof(Vignette), typeof(Bloom)], profile.Settings.Select(s => s.GetType()));
        Assert.Equal(2.5f, ((Bloom)profile.Settings[0]).Intensity);
        Assert.False(profile.Settings[1].Enabled);
        Assert.Equal(0.5f, ((Bloom)profile.Settings[2]).Threshold);
        Assert.Contains(t.Messages, m => m.Kind == LogKind.Warning && m.Text.Contains("settings entry 2 is left out", StringComparison.Ordinal));
    }

    /// <summary>
    /// In turn: an array where an object is expected, an array for the overrides, an object for the
    /// settings list, and JSON that is cut short.
    /// </summary>
    [Theory]
    [InlineData("Anim/Bad.anim", "[1, 2]")]
    [InlineData("Anim/Bad.overrides", """{"overrides": []}""")]
    [InlineData("Fx/Bad.postprocess", """{"settings": {"type": "Bloom"}}""")]
    [InlineData("Fx/Cut.postprocess", """{"settings": [""")]
    public void A_damaged_data_asset_fails_its_load_with_an_error(string path, string json)
    {
        using var t = new TestLoop();
        var w = new AssetBundleWriter("damaged");
        w.Add(Root + path, Utf8(json));
        var bundle = AssetBundle.LoadFromMemory(w.ToArray())!;

        Assert.Null(bundle.LoadAsset(Root + path));
        // The message gives the path as the bundle lists it, so the mixed-case path is lowered
        // before the search.
        Assert.Contains(t.Messages, m => m.Kind == LogKind.Error && m.Text.Contains(path.ToLowerInvariant(), StringComparison.Ordinal));
    }
}
