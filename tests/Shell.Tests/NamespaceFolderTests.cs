using Shell.Scripting;
using TestSupport;

namespace Shell.Tests;

/// <summary>
/// A type lives in the namespace of its folder (`src/Shell/core/net` is `Shell.Core.Net`), except the names the
/// scripts reach and the names the game's design gives, which stay where the scripts and the design know them.
/// </summary>
public sealed class NamespaceFolderTests
{
    // Named by the game's design and kept where it puts them: the global namespace or Base.
    private static readonly HashSet<string> DesignNames =
    [
        "AACDecodeHandel", "AACEncodeHandel", "AACFileRecorder", "AACPlayer", "AACUdpPlayer", "AndroidInstallApk",
        "AssetZip", "AudioEncoder", "BigDownloader", "ChangeAvatarEvent", "CircularBuffer", "DriveCarEvent",
        "EnableComponent", "GatewayConfig", "GetOffCarEvent", "GetOnCarEvent", "ListPool", "LogWriter",
        "MicrophoneState", "ObbAssetLoad", "ObjectPool", "PatchConfig", "PlayExpressionEvent", "Rc4", "Singleton",
        "SmallDownloader", "StoryDialogue", "StoryDialogueTrack", "StringBuilderCache", "TraverseInThread",
        "TraverseThrad", "WebDownloader", "WebDownloaderBase", "codec_plugin",
    ];

    // Test types that are global on purpose: the binding tests reach a global type as the scripts do.
    private static readonly HashSet<string> GlobalFixtures = ["GlobalSample"];

    private static readonly HashSet<string> ScriptNames =
    [
        .. ScriptTypeExposure.ShellTypes.Concat(ScriptTypeExposure.EngineTypes).Concat(ScriptTypeExposure.EngineVectorTypes)
            .Select(t => (t.IsGenericType ? t.GetGenericTypeDefinition() : t).FullName!.Split('`')[0]),
    ];

    [Theory]
    [InlineData("src/Engine")]
    [InlineData("src/Platform")]
    [InlineData("src/Platform.Generators")]
    [InlineData("src/Shell")]
    [InlineData("src/Client")]
    [InlineData("tools/DevServer")]
    [InlineData("tools/Packer")]
    [InlineData("tests/Client.Tests")]
    [InlineData("tests/DevServer.Tests")]
    [InlineData("tests/EndToEnd")]
    [InlineData("tests/Engine.Tests")]
    [InlineData("tests/Packer.Tests")]
    [InlineData("tests/Platform.Tests")]
    [InlineData("tests/Shell.Tests")]
    [InlineData("tests/TestSupport")]
    [InlineData("bench", "Bench")]
    public void Types_live_in_the_namespace_of_their_folder(string projectFolder, string? project = null)
    {
        project ??= projectFolder.Split('/')[^1];
        var misplaced = SourceTree.TopLevelTypes(projectFolder)
            .Where(t => t.Namespace != FolderNamespace(project, t.Folder))
            .Where(t => !ScriptNames.Contains(Qualified(t.Namespace, t.Name)) && !DesignNames.Contains(t.Name) && !GlobalFixtures.Contains(t.Name))
            .Select(t => $"{t.Folder}/{t.Name} in '{t.Namespace}', expected '{FolderNamespace(project, t.Folder)}'")
            .ToList();

        Assert.Empty(misplaced);
    }

    [Fact]
    public void The_kept_names_are_all_still_declared()
    {
        // A kept name whose type is gone would let a new type of that name skip the rule.
        var declared = new[] { "src/Shell", "src/Engine" }.SelectMany(SourceTree.TopLevelTypes).Select(t => t.Name).ToHashSet();
        Assert.Empty(DesignNames.Except(declared));
    }

    private static string FolderNamespace(string project, string folder) =>
        folder.Length == 0 ? project : project + "." + string.Join('.', folder.Split('/').Select(Segment));

    // Folders are lower-case in the shell: "core" is Core, "ui" is UI.
    private static string Segment(string folder) =>
        folder.Length <= 2 ? folder.ToUpperInvariant() : char.ToUpperInvariant(folder[0]) + folder[1..];

    private static string Qualified(string ns, string name) => ns.Length == 0 ? name : ns + "." + name;
}
