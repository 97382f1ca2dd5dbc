using TestSupport;

namespace Platform.Tests.Scripting;

/// <summary>NLua and KeraLua are the script host's libraries: only the scripting folder names them, in the platform and in its tests.</summary>
public sealed class LuaBindingFolderTests
{
    [Theory]
    [InlineData("src/Platform")]
    [InlineData("tests/Platform.Tests")]
    public void Only_the_scripting_folder_names_the_lua_bindings(string project)
    {
        Assert.Empty(SourceTree.FilesNaming(project, "Scripting", "NLua", "KeraLua"));
    }
}
