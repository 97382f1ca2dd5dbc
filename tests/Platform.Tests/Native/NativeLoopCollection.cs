namespace Platform.Tests.Native;

/// <summary>Tests that run an engine loop share the engine's statics (one loop per process, the main-thread queue).</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class NativeLoopCollection
{
    public const string Name = "Native host on an engine loop";
}
