/*
 * Tests PackageReplacement.Replace and SystemBrowser.Open with real files and a real child
 * process. Each test case gets its own instance, and so its own temporary directory, which Dispose
 * deletes with all that the test wrote. Replace answers null for success and a text for a refusal,
 * while Open answers with a bool.
 */
using Platform.Native;

namespace Platform.Tests.Native;

[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class DesktopInstallTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("install-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void A_replacement_is_checked_beside_the_target_and_renamed_over_it()
    {
        var target = Write("game.apk", "old");
        var source = Write("3_game.apk", "new");
        string? checkedPath = null;
        Assert.Null(PackageReplacement.Replace(source, target, staged =>
        {
            checkedPath = staged;
            // This runs inside the check, which shows that the target still has its old content
            // while the staged copy is being judged.
            Assert.Equal("old", File.ReadAllText(target));
            return null;
        }));
        Assert.Equal(target + PackageReplacement.StagingSuffix, checkedPath);
        Assert.Equal("new", File.ReadAllText(target));
        Assert.False(File.Exists(checkedPath));
        Assert.True(File.Exists(source));
    }

    [Fact]
    public void A_refused_or_missing_replacement_leaves_the_target_untouched()
    {
        var target = Write("game.apk", "old");
        var source = Write("3_game.apk", "bad");
        Assert.Equal("wrong MD5", PackageReplacement.Replace(source, target, _ => "wrong MD5"));
        // The check would accept here, so the refusal can only come from the missing source.
        Assert.NotNull(PackageReplacement.Replace(Path.Combine(_dir, "none.apk"), target, _ => null));
        Assert.Equal("old", File.ReadAllText(target));
        Assert.Equal(["3_game.apk", "game.apk"], Directory.GetFiles(_dir).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void The_browser_opener_gets_the_address_as_one_argument_without_a_shell()
    {
        var output = Path.Combine(_dir, "args.txt");
        // The script writes its argument count and then its first argument, one per line, so an
        // address split at a space or semicolon would change the count.
        var opener = Write("opener.sh", $"#!/bin/sh\nprintf '%s\\n' \"$#\" \"$1\" > '{output}'\n");
        File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        const string url = "https://example.test/new?sdk=a%20b&platform=$(touch x);y&channel=`z`";
        Assert.True(SystemBrowser.Open(url, opener));
        // Open may return before the script has written, and the redirection creates the file
        // while it is still empty, so the wait is for two complete lines.
        SpinWait.SpinUntil(() => File.Exists(output) && File.ReadAllText(output).EndsWith('\n') && File.ReadAllLines(output).Length == 2, TimeSpan.FromSeconds(30));
        Assert.Equal(["1", url], File.ReadAllLines(output));
        Assert.False(File.Exists(Path.Combine(_dir, "x")));
    }

    /// <summary>
    /// The opener is a program that succeeds, so a false result comes from the address being
    /// refused.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("--help")]
    [InlineData("javascript:alert(1)")]
    public void Only_web_addresses_are_opened(string url) => Assert.False(SystemBrowser.Open(url, "/bin/true"));

    private string Write(string name, string text)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllText(path, text);
        return path;
    }
}
