using TestSupport;

namespace Shell.Tests.UI;

/// <summary>
/// Interface tests that share the resource manager, the engine loop and one hidden window (Raylib drives one
/// per process): they run one at a time and alone.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class InterfaceWindowCollection : ICollectionFixture<RaylibWindowFixture>
{
    public const string Name = "Interface window";
}
