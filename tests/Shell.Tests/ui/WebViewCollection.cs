namespace Shell.Tests.UI;

/// <summary>Web view tests share the one browser of the process, the build settings and the engine loop: one at a time and alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WebViewCollection
{
    public const string Name = "Web view";
}
