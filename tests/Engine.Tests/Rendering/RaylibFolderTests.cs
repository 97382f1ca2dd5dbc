using TestSupport;

namespace Engine.Tests.Rendering;

/// <summary>Raylib is the window's library: only the rendering folder names it, in the engine and in its tests.</summary>
public sealed class RaylibFolderTests
{
    [Theory]
    [InlineData("src/Engine")]
    [InlineData("tests/Engine.Tests")]
    public void Only_the_rendering_folder_names_raylib(string project)
    {
        Assert.Empty(SourceTree.FilesNaming(project, "Rendering", "Raylib_cs"));
    }
}
