/*
 * Checks the files a release writes to the server folder so that clients can move from an older
 * package to the new one. The main test packs version one, changes the content, and packs again
 * with the first package listed as older. It then reads the version line, gateway and patch
 * configuration, and applies the published patch to the old package to rebuild the new one byte
 * for byte. A second test checks that a release without a codeVersion is refused.
 */
using System.Security.Cryptography;
using System.Text.Json;
using Packer.Packing;
using Platform.Patching;
using Shell.Resources;

namespace Packer.Tests.Packing;

public sealed class ReleaseOutputTests : IDisposable
{
    /// <summary>
    /// The last With replaces Minimal's manifest with one that has a codeVersion, which a release
    /// needs. DownloadName gives the served package its name, _dance.apk.
    /// </summary>
    private readonly ContentFolder _content = ContentFolder.Minimal()
        .With("settings.json", """{"DownloadName":"dance"}""")
        .With("raw/Data/Items.txt", "items v1")
        .With("package.json", """{"identifier":"com.test.pack","versionCode":1,"versionName":"1.0","codeVersion":2.5}""");

    public void Dispose() => _content.Dispose();

    [Fact]
    public void A_release_names_the_new_package_and_patches_each_older_one_to_it()
    {
        // A plain pack with no server folder, whose only role is to supply the older package.
        var old = new ContentPacker().Pack(new PackOptions { ContentFolder = _content.Content, OutputFolder = _content.Output("old") });
        var oldPackage = old.PathOf(InstallPackage.DefaultFileName);
        _content.With("raw/Data/Items.txt", "items v2")
            .With("package.json", """{"identifier":"com.test.pack","versionCode":2,"versionName":"2.0 beta","codeVersion":3}""");
        var server = _content.Output("server");
        var result = new ContentPacker().Pack(new PackOptions
        {
            ContentFolder = _content.Content,
            OutputFolder = _content.Output("new"),
            ServerFolder = server,
            Release = new ReleaseOptions { BaseUrl = "http://127.0.0.1:9/", OlderPackages = [oldPackage] },
        });
        var package = File.ReadAllBytes(result.PathOf(InstallPackage.DefaultFileName));
        var catalogue = File.ReadAllBytes(result.PathOf(CatalogueFormat.CatalogueFileName));

        // The line holds code version, catalogue CRC and version name, separated by spaces. A
        // space inside the version name therefore becomes an underscore, 2.0 beta to 2.0_beta, and
        // codeVersion 3 is written as 3.0. The CRC is taken over the catalogue as it lies in the
        // output folder.
        Assert.Equal($"3.0 {FileHelper.GetCrc(catalogue)} 2.0_beta", File.ReadAllText(Path.Combine(server, "Android/newversion.txt")));
        Assert.Equal(package, File.ReadAllBytes(Path.Combine(server, "patch/_dance.apk")));
        var gateway = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(server, "gateway.txt"))).RootElement;
        Assert.Equal("http://127.0.0.1:9/patch/", gateway.GetProperty("patchUrl").GetString());
        Assert.Equal("http://127.0.0.1:9/", gateway.GetProperty("resourceUrl").GetString());

        var config = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(server, "patch/patchs.txt"))).RootElement;
        Assert.Equal("3.0", config.GetProperty("newVersion").GetString());
        var channel = config.GetProperty("channels")[0];
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData(package)), channel.GetProperty("md5_all").GetString());
        var patch = channel.GetProperty("patchs")[0];
        // The release options give only the older package's path, so its 2.5 has to be found from
        // that package and not from the current manifest, which says 3.
        Assert.Equal("2.5", patch.GetProperty("oldVersion").GetString());
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(oldPackage))), patch.GetProperty("oldmd5_all").GetString());

        var rebuilt = Path.Combine(_content.Root, "rebuilt.apk");
        var patchFile = Path.Combine(server, "patch", patch.GetProperty("patch_all").GetString()!);
        // The patch needs exactly the old package it was made from, which oldmd5_all identifies.
        // Comparing the rebuilt file with the new package proves the patch complete, not merely
        // applicable.
        Assert.Equal(PatchResult.Ok, BinaryPatch.Apply(oldPackage, rebuilt, patchFile));
        Assert.Equal(package, File.ReadAllBytes(rebuilt));
    }

    [Fact]
    public void A_release_needs_a_code_version()
    {
        // Replaces the manifest with one that lacks codeVersion but is otherwise the same, so only
        // that key can cause the refusal.
        _content.With("package.json", """{"identifier":"com.test.pack","versionCode":1,"versionName":"1.0"}""");
        var error = Assert.Throws<PackException>(() => new ContentPacker().Pack(new PackOptions
        {
            ContentFolder = _content.Content,
            OutputFolder = _content.Output("new"),
            ServerFolder = _content.Output("server"),
            Release = new ReleaseOptions { BaseUrl = "http://127.0.0.1:9/" },
        }));
        Assert.Contains("codeVersion", error.Message, StringComparison.Ordinal);
    }
}
