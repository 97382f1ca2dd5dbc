namespace Shell.Tests.Resources;

/// <summary>
/// Tests of the resource manager and its loaders: they share the manager, the install package readers, the
/// stored settings, the logging facility and the engine loop, so they run one at a time and alone.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ResourcesCollection
{
    public const string Name = "Resources";
}
