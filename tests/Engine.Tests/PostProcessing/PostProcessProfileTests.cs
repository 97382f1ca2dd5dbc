/*
 * Checks that a profile holds its settings in the order they were added and looks them up by type,
 * and that a volume limits its weight both when a template is instantiated and when the property
 * is set.
 */
using Engine.PostProcessing;
using Engine.Templates;
using Engine.Tests.Support;

namespace Engine.Tests.PostProcessing;

[Collection(EngineStateCollection.Name)]
public sealed class PostProcessProfileTests
{
    [Fact]
    public void A_profile_keeps_its_settings_in_order_and_finds_the_first_of_a_type()
    {
        var profile = new PostProcessProfile("night");
        var vignette = profile.AddSettings<Vignette>();
        var first = profile.AddSettings<Bloom>();
        var second = new Bloom { Intensity = 2f };
        profile.AddSettings(second);

        Assert.Equal([vignette, first, second], profile.Settings);
        Assert.True(profile.TryGetSettings<Bloom>(out var bloom));
        Assert.Same(first, bloom);
        Assert.False(profile.TryGetSettings<ColorGrading>(out _));
        Assert.True(profile.RemoveSettings(first));
        // The lookup also accepts a base type: with the first bloom removed, the vignette at the
        // front matches before the second bloom.
        Assert.True(profile.TryGetSettings<PostProcessEffectSettings>(out var any));
        Assert.Same(vignette, any);
    }

    [Fact]
    public void A_volume_from_a_template_keeps_its_weight_between_0_and_1()
    {
        using var t = new TestLoop();
        var template = ObjectTemplate.FromJson("""
            {"name": "Fog", "components": [{"type": "Engine.PostProcessing.PostProcessVolume", "isGlobal": true, "weight": 3, "priority": 2}]}
            """)!;

        var volume = template.Instantiate()!.GetComponent<PostProcessVolume>()!;

        // The template's weight of 3 comes out as 1, while the priority of 2 is kept.
        Assert.Equal((true, 1f, 2f), (volume.IsGlobal, volume.Weight, volume.Priority));
        volume.Weight = -1f;
        Assert.Equal(0f, volume.Weight);
    }
}
