/*
 * Checks that a particle system comes with a renderer of its own, both when added by code and when
 * built from a JSON template whose entries set the two components.
 */
using Engine.Rendering;
using Engine.Templates;
using Engine.Tests.Support;

namespace Engine.Tests.Scene3D;

[Collection(EngineStateCollection.Name)]
public sealed class ParticleSystemTests
{
    [Fact]
    public void A_particle_system_brings_its_renderer_and_templates_set_both()
    {
        using var t = new TestLoop();
        var template = ObjectTemplate.FromJson("""
            {"name": "Sparks", "components": [
              {"type": "Engine.ParticleSystem", "duration": 2, "loop": false, "startColor": "#FF8000", "maxParticles": 50},
              {"type": "Engine.ParticleSystemRenderer", "sortingOrder": 3}
            ]}
            """)!;

        var sparks = template.Instantiate()!;

        var particles = sparks.GetComponent<ParticleSystem>()!;
        Assert.Equal((2f, false, 50), (particles.Duration, particles.Loop, particles.MaxParticles));
        Assert.Equal(Color.FromBytes(255, 128, 0), particles.StartColor);
        // The template lists the renderer as well, yet there must be one: its entry has to
        // configure the renderer that the particle system brought, not add a second.
        Assert.Single(sparks.GetComponents<ParticleSystemRenderer>());
        Assert.Equal(3, particles.Renderer!.SortingOrder);
        // A property the template could not apply would be expected to show up here as a warning
        // or error.
        Assert.DoesNotContain(t.Messages, m => m.Kind != LogKind.Log);

        var plain = new SceneObject("plain").AddComponent<ParticleSystem>();
        Assert.NotNull(plain.Renderer);
    }
}
