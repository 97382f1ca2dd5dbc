/*
 * Checks how the enciphered build settings are parsed, cached and replaced by defaults when they
 * cannot be read. ClientBuildSettings.Current keeps its value for the whole process, so the
 * constructor and Dispose both reset it around a test. Some tests pass ResetForTests an opener
 * that serves a memory stream; others build a small package and point InstallPackage.Path at it.
 * DebuggerScope records the console, which shows whether a failure was logged as a warning or an
 * error.
 */
using System.Text;
using Engine;
using Engine.Zip;
using Packer.Packing;
using Shell.Resources;

namespace Shell.Tests.Core;

[Collection(DebuggerCollection.Name)]
public sealed class ClientBuildSettingsTests : IDisposable
{
    private readonly DebuggerScope _log = new();

    /// <summary>
    /// Field initializers run before this body, so the log scope is already in place at the reset.
    /// </summary>
    public ClientBuildSettingsTests() => ClientBuildSettings.ResetForTests();

    public void Dispose()
    {
        ClientBuildSettings.ResetForTests();
        _log.Dispose();
    }

    public static TheoryData<string, bool, bool, bool, string?, string?> Files => new()
    {
        { "{}", false, false, false, null, null },
        { """{"Debug":true}""", false, false, true, null, null },
        { """{"MiniBuild":true,"SelectIp":true,"Debug":false,"UploadLogUrl":"http://127.0.0.1/up","DownloadName":"dance"}""", true, true, false, "http://127.0.0.1/up", "dance" },
        { """{"UploadLogUrl":null,"DownloadName":"mini"}""", false, false, false, null, "mini" },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void The_packed_file_reads_back_and_missing_keys_keep_their_defaults(string json, bool mini, bool selectIp, bool debug, string? url, string? name)
    {
        // The packer's own encoder makes the input, so the test fails if the build step and the
        // client stop agreeing on the cipher or its key.
        var settings = ClientBuildSettings.Parse(BuildSettingsStage.Encode(Encoding.ASCII.GetBytes(json), Rc4.key));

        Assert.Equal((mini, selectIp, debug, url, name), (settings.MiniBuild, settings.SelectIp, settings.Debug, settings.UploadLogUrl, settings.DownloadName));
    }

    [Fact]
    public void Keys_match_exactly()
    {
        // The three names differ from the real keys in case alone, so both settings must keep
        // their default of false.
        var settings = ClientBuildSettings.Parse(Encipher("""{"debug":true,"DEBUG":true,"miniBuild":true}"""));
        Assert.False(settings.Debug);
        Assert.False(settings.MiniBuild);
    }

    [Fact]
    public void The_file_is_read_once_per_process()
    {
        var opened = 0;
        // The opener replaces the normal source, and the counter shows how often it is asked.
        ClientBuildSettings.ResetForTests(() =>
        {
            opened++;
            return new MemoryStream(Encipher("""{"Debug":true}"""));
        });

        var first = ClientBuildSettings.Current;
        var second = ClientBuildSettings.Current;

        Assert.Same(first, second);
        Assert.True(first.Debug);
        Assert.Equal(1, opened);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("null")]
    [InlineData("""{"Debug":"yes"}""")]
    [InlineData("""{"Debug":true""")]
    public void A_missing_or_unreadable_file_gives_a_release_build_and_a_warning(string? json)
    {
        var opened = 0;
        ClientBuildSettings.ResetForTests(() =>
        {
            opened++;
            // A null stream stands for a missing file. The other texts are enciphered properly, so
            // they fail as JSON and not at the cipher.
            return json is null ? null : new MemoryStream(Encipher(json));
        });

        var settings = ClientBuildSettings.Current;

        Assert.False(settings.Debug);
        Assert.False(settings.MiniBuild);
        Assert.Null(settings.UploadLogUrl);
        // A warning, not an error: an error in the start-up window would ask for a repair, which cannot mend the package.
        Assert.Single(_log.Console, l => l.Kind == LogKind.Warning && l.Text.Contains("setting.txt", StringComparison.Ordinal));
        Assert.DoesNotContain(_log.Console, l => l.Kind is LogKind.Error or LogKind.Exception);
        // The defaults are cached like a good result: a second read returns the same object and
        // does not open the file again.
        Assert.Same(settings, ClientBuildSettings.Current);
        Assert.Equal(1, opened);
    }

    [Fact]
    public void The_settings_come_from_the_install_package()
    {
        var folder = Directory.CreateTempSubdirectory("build-settings-").FullName;
        var previous = InstallPackage.Path;
        try
        {
            var apk = Path.Combine(folder, "game.apk");
            // The writer is disposed at the end of this block, so the archive is closed before the
            // settings are read from it.
            using (var writer = new ZipArchiveWriter(File.Create(apk)))
            {
                writer.AddFile("assets/setting.txt", Encipher("""{"Debug":true,"DownloadName":"dance"}"""));
            }

            // The constructor's reset passed no opener, so Current reads through the install
            // package. The release comes before the path changes, and in the finally block before
            // the folder is deleted.
            StreamingAssetLoad.Release();
            InstallPackage.Path = apk;

            Assert.True(ClientBuildSettings.Current.Debug);
            Assert.Equal("dance", ClientBuildSettings.Current.DownloadName);
        }
        finally
        {
            StreamingAssetLoad.Release();
            InstallPackage.Path = previous;
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_package_without_the_file_gives_a_release_build_with_a_warning_only()
    {
        var folder = Directory.CreateTempSubdirectory("build-settings-").FullName;
        var previous = InstallPackage.Path;
        try
        {
            var apk = Path.Combine(folder, "game.apk");
            using (var writer = new ZipArchiveWriter(File.Create(apk)))
            {
                // The archive itself is valid and holds another entry, so what fails is the lookup
                // of setting.txt and not the opening of the package.
                writer.AddFile("assets/other.txt", "x"u8.ToArray());
            }

            StreamingAssetLoad.Release();
            InstallPackage.Path = apk;

            Assert.False(ClientBuildSettings.Current.Debug);
            Assert.Single(_log.Console, l => l.Kind == LogKind.Warning && l.Text.Contains("setting.txt", StringComparison.Ordinal));
            Assert.DoesNotContain(_log.Console, l => l.Kind is LogKind.Error or LogKind.Exception);
        }
        finally
        {
            StreamingAssetLoad.Release();
            InstallPackage.Path = previous;
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// RC4 uses the same operation in both directions, so this output is what the client deciphers.
    /// The text has to be ASCII, as other characters would become question marks.
    /// </summary>
    private static byte[] Encipher(string text)
    {
        var bytes = Encoding.ASCII.GetBytes(text);
        Rc4.rc4_encrypt(Rc4.key, ref bytes, Rc4.keylen, bytes.Length);
        return bytes;
    }
}
