namespace Engine.Tests.Support;

/// <summary>Tests that run a loop share the engine's statics, so they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineStateCollection
{
    public const string Name = "Engine state";
}
