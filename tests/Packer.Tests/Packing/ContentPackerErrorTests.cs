/*
 * Checks how the packer refuses bad input, both when called directly and through its command line.
 * Each row of BadContent spoils a minimal folder that would otherwise pack, so the one change is
 * what causes the refusal. The theory then expects a PackException and no output folder. The
 * command line test covers the exit codes and texts for help, wrong usage, failed packs and a good
 * pack.
 */
using Packer.Packing;

namespace Packer.Tests.Packing;

public sealed class ContentPackerErrorTests
{
    /// <summary>
    /// Each row holds a case name, a change to the minimal content and a fragment the error message
    /// must contain. A change may add, replace or delete files. Since With replaces package.json
    /// whole, a row that rewrites it must repeat identifier and versionCode, or another rule could
    /// refuse the content first.
    /// </summary>
    public static TheoryData<string, Action<ContentFolder>, string> BadContent => new()
    {
        { "no manifest", c => File.Delete(Path.Combine(c.Content, "package.json")), "package.json is missing" },
        { "unsafe identifier", c => c.With("package.json", """{"identifier":"../up","versionCode":1}"""), "identifier" },
        { "unsafe resource root", c => c.With("package.json", """{"identifier":"a.b","versionCode":1,"resourceRoot":"../x/"}"""), "resourceRoot" },
        { "no scripts", c => File.Delete(Path.Combine(c.Content, "lua/Main.lua")), "no scripts" },
        { "scripts differing in case", c => c.With("lua/main.lua", "x"), "lowercased" },
        { "unknown settings key", c => c.With("settings.json", """{"Debugg":true}"""), "unknown key 'Debugg'" },
        { "settings of the wrong type", c => c.With("settings.json", """{"Debug":"yes"}"""), "'Debug' must be true or false" },
        { "settings that are no object", c => c.With("settings.json", "[1]"), "one JSON object" },
        { "settings that are no JSON", c => c.With("settings.json", "{"), "not valid JSON" },
        { "shipped asset over a generated file", c => c.With("assets/Setting.TXT", "x"), "collides" },
        { "raw resources differing in case", c => c.With("raw/A.txt", "1").With("raw/a.txt", "2"), "catalogued twice" },
        { "server-only resource that is not optional", c => c.With("raw/A.txt", "1").With("package.json", """{"identifier":"a.b","versionCode":1,"serverOnly":["A.txt"]}"""), "'A.txt' is not optional" },
        { "server-only resource that does not exist", c => c.With("package.json", """{"identifier":"a.b","versionCode":1,"serverOnly":["Optional/Gone.txt"]}"""), "'Optional/Gone.txt' names no resource" },
        { "server-only list that is no array", c => c.With("package.json", """{"identifier":"a.b","versionCode":1,"serverOnly":"Optional/A.txt"}"""), "serverOnly must be an array" },
        { "server-only resource named twice", c => c.With("raw/Optional/A.txt", "1").With("package.json", """{"identifier":"a.b","versionCode":1,"serverOnly":["Optional/A.txt","optional/a.txt"]}"""), "twice" },
    };

    [Theory]
    [MemberData(nameof(BadContent))]
    public void Bad_content_is_refused_with_a_clear_message_and_nothing_written(string name, Action<ContentFolder> spoil, string message)
    {
        using var content = ContentFolder.Minimal();
        spoil(content);
        // Output only names a folder that does not exist yet, so the check below fails if the
        // packer creates it before it has finished validating.
        var error = Assert.Throws<PackException>(() =>
            new ContentPacker().Pack(new PackOptions { ContentFolder = content.Content, OutputFolder = content.Output() }));
        Assert.Contains(message, error.Message);
        // The case name serves as the failure message, telling which row left output behind.
        Assert.False(Directory.Exists(content.Output()), name);
    }

    [Fact]
    public void The_command_line_explains_itself_and_reports_errors()
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        Assert.Equal(0, PackerCommandLine.Run(["--help"], output, error));
        Assert.Contains("lua/Main.lua is module 'Lua.Main'", output.ToString());
        Assert.Contains("manifest.json", output.ToString());

        // Exit code 2 stands for wrong usage, here one folder instead of two and then an unknown
        // option. Code 1 below stands for a pack that was understood but refused.
        Assert.Equal(2, PackerCommandLine.Run(["only-one"], output, error));
        Assert.Equal(2, PackerCommandLine.Run(["--bogus", "a", "b"], output, error));

        using var content = ContentFolder.Minimal();
        Assert.Equal(1, PackerCommandLine.Run([Path.Combine(content.Root, "missing"), content.Output()], output, error));
        Assert.Contains("content folder not found", error.ToString());
        // The value of --apk replaces the package's file name inside the output folder. A name
        // that climbs out of that folder, such as ../x.apk, is refused with code 1.
        Assert.Equal(0, PackerCommandLine.Run(["--apk", "other.apk", content.Content, content.Output()], output, error));
        Assert.True(File.Exists(Path.Combine(content.Output(), "other.apk")));
        Assert.Equal(1, PackerCommandLine.Run(["--apk", "../x.apk", content.Content, content.Output()], output, error));
    }
}
