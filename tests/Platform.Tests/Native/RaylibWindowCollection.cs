using TestSupport;

namespace Platform.Tests.Native;

/// <summary>Raylib drives one window per process: drawing tests share one and never run side by side.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RaylibWindowCollection : ICollectionFixture<RaylibWindowFixture>
{
    public const string Name = "Raylib window (native dialogs)";
}
