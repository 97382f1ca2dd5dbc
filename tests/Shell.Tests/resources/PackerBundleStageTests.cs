/*
 * Packs small source trees with ResourceTestBed and checks what the packer makes of them. A test
 * adds files with With, calls Pack, and then reads the written catalogue, the install package or
 * the PackException. Files under bundles/ are expected to become asset bundles whose dependencies
 * come from asset paths named in their JSON text.
 */
using Base;
using Engine.Assets;
using Packer.Packing;
using Shell.Resources;

namespace Shell.Tests.Resources;

[Collection(ResourcesCollection.Name)]
public sealed class PackerBundleStageTests : IDisposable
{
    private readonly ResourceTestBed _bed = new();

    public void Dispose() => _bed.Dispose();

    private static string K(string path) => ResourceNaming.Key(path);

    /// <summary>
    /// Parses the file in the output folder anew on each call, so it is only useful after Pack.
    /// </summary>
    private NewResourceDatas Catalogue() => CatalogueFormat.ParseCatalogue(File.ReadAllBytes(Path.Combine(_bed.Output, "NewResourceList.ab")));

    [Fact]
    public void Bundles_are_catalogued_with_their_key_crc_size_dependencies_and_kind()
    {
        var big = new string('x', 3000);
        // Extra.json names its dependency in mixed case, which must still resolve to Data/Big.txt.
        // The Optional folder decides that entry's kind, and the folder Pack.bundle is to become
        // one bundle with two texts.
        _bed.With("bundles/Data/Big.txt", big)
            .With("bundles/Data/Optional/Extra.json", """{"needs":"assets/gameresources/DATA/big.txt"}""")
            .With("bundles/Data/Pack.bundle/One.txt", "1").With("bundles/Data/Pack.bundle/Sub/Two.txt", "2")
            .Pack();
        var catalogue = Catalogue();

        var bigEntry = catalogue.Resources[K("Data/Big.txt")];
        Assert.Equal("Data/Big.txt", bigEntry.Path);
        Assert.Equal("", bigEntry.Suffix);
        Assert.True(bigEntry.IsInstall() && !bigEntry.IsOptional() && !bigEntry.IsUnpackage());
        // Checksum and size are compared with the bytes of the shipped entry, not with the source
        // text, because the catalogue describes the packed bundle.
        using (var zip = Engine.Zip.ZipArchiveReader.Open(InstallPackage.Path))
        {
            var shipped = zip.ReadAllBytes(zip.Entries.Single(e => e.Name == ResourceTestBed.ShippedEntry("Data/Big.txt")).Index);
            Assert.Equal(FileHelper.GetCrc(shipped), bigEntry.Crc);
            // Size counts started units of 1024 bytes: 1024 bytes give 1, and 1025 give (1025 +
            // 1023) / 1024 = 2.
            Assert.Equal((shipped.Length + 1023) / 1024, bigEntry.Size);
            var bundle = AssetBundle.LoadFromMemory(shipped)!;
            Assert.Equal(K("Data/Big.txt"), bundle.Name);
            // Inside the bundle the asset goes by its full path in lower case, while the
            // catalogue's Path keeps the case of the source.
            Assert.Equal(["assets/gameresources/data/big.txt"], bundle.GetAllAssetNames());
            bundle.Unload(false);
        }

        var extra = catalogue.Resources[K("Data/Optional/Extra.json")];
        Assert.True(extra.IsOptional() && !extra.IsInstall());
        Assert.Equal([K("Data/Big.txt")], extra.Depends);

        var pack = catalogue.Resources[K("Data/Pack.bundle")];
        Assert.Equal("Data/Pack.bundle", pack.Path);
        // Files within a .bundle folder get no entry of their own; they are reached through the
        // folder's key, as LoadAll does below.
        Assert.False(catalogue.Resources.ContainsKey(K("Data/Pack.bundle/One.txt")));
        _bed.Manager.Init();
        Assert.Equal(["1", "2"], ResourceLoader.LoadAll<TextAsset>("Data/Pack.bundle")!.Select(t => t.Text));
    }

    /// <summary>
    /// These extensions hold JSON without saying so in their names, and the packer must still
    /// search them for asset paths.
    /// </summary>
    [Theory]
    [InlineData("Anim/Walk.anim")]
    [InlineData("Anim/Hero.overrides")]
    [InlineData("Fx/Night.postprocess")]
    public void Json_data_assets_depend_on_the_assets_they_name(string path)
    {
        _bed.With("bundles/Data/Big.txt", "x").With("bundles/" + path, """{"uses":"Assets/GameResources/Data/Big.txt"}""").Pack();
        Assert.Equal([K("Data/Big.txt")], Catalogue().Resources[K(path)].Depends);
    }

    [Fact]
    public void Bundles_that_need_each_other_are_refused()
    {
        // A needs B and B needs A, so no order could load either after its dependencies. The error
        // must say so and name a member of the loop.
        _bed.With("bundles/Data/A.json", """{"b":"Assets/GameResources/Data/B.json"}""")
            .With("bundles/Data/B.json", """{"a":"Assets/GameResources/Data/A.json"}""");
        var error = Assert.Throws<PackException>(() => _bed.Pack());
        Assert.Contains("cycle", error.Message);
        Assert.Contains("Data/A.json", error.Message);
    }

    [Fact]
    public void A_template_that_is_not_json_is_refused()
    {
        // The text stops after the colon and cannot be parsed. The message gives the source path
        // with its bundles/ prefix, so the author can find the file.
        _bed.With("bundles/UI/Broken.prefab", "{\"name\": ");
        var error = Assert.Throws<PackException>(() => _bed.Pack());
        Assert.Contains("bundles/UI/Broken.prefab", error.Message);
    }

    [Fact]
    public void The_same_content_packs_to_the_same_bytes()
    {
        _bed.With("bundles/Data/A.txt", "a").With("bundles/Data/B.json", """{"a":"Assets/GameResources/Data/A.txt"}""");
        _bed.Pack(infoDat: [1, 2, 3]);
        // Read before the second Pack, as the comparison needs the bytes of the first package.
        var first = File.ReadAllBytes(InstallPackage.Path);
        _bed.Pack(infoDat: [1, 2, 3]);
        Assert.Equal(first, File.ReadAllBytes(InstallPackage.Path));
    }
}
