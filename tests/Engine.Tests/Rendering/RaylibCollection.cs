using TestSupport;

namespace Engine.Tests.Rendering;

/// <summary>Raylib drives one window per process: its tests share one window and never run side by side.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RaylibCollection : ICollectionFixture<RaylibWindowFixture>
{
    public const string Name = "Raylib window";
}
