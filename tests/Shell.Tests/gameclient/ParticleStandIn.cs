using Engine;

namespace Shell.Tests.GameClients;

/// <summary>Stands for a particle system, which the engine does not have yet.</summary>
public sealed class ParticleStandIn : Behaviour
{
    private ParticleStandIn()
    {
    }
}
