/*
 * Packs content into an install package and checks that the client's readers find in it what went
 * in. PackInto runs the packer and points the static InstallPackage at the result, and ReadShipped
 * then fetches files by their name in that package. The tests follow the client's own path:
 * root.txt gives the resource folder, the catalogue and path map there lead to the packages, and
 * those are opened and compared with the sources. Because the readers are static, the class
 * belongs to the sequential collection and releases them before and after each test.
 */
using System.Text;
using System.Text.Json;
using Base;
using Packer.Packing;
using Shell.Resources;

namespace Packer.Tests.Packing;

/// <summary>Packs content and reads every output back with the client's own readers.</summary>
[Collection(SequentialCollection.Name)]
public sealed class InstallPackageRoundTripTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so no test sees the files or output of another.
    /// </summary>
    private readonly ContentFolder _content = ContentFolder.Minimal();

    public InstallPackageRoundTripTests()
    {
        // Drops whatever package an earlier test left in the static readers before this test sets
        // its own paths.
        StreamingAssetLoad.Release();
        ObbAssetLoad.Release();
        InstallPackage.StorageFolder = Path.Combine(_content.Root, "storage");
    }

    public void Dispose()
    {
        // The readers are released before the folder is deleted, so they do not stay on a package
        // that is gone.
        StreamingAssetLoad.Release();
        ObbAssetLoad.Release();
        _content.Dispose();
    }

    /// <summary>
    /// Packs and makes the result the package that every later read in the test uses. The release
    /// comes after the new path is set, so the next read opens the new package and not the previous
    /// one.
    /// </summary>
    private PackResult PackInto(string output, string content, byte[]? infoDat = null)
    {
        var result = new ContentPacker().Pack(new PackOptions { ContentFolder = content, OutputFolder = output, InfoDat = infoDat });
        InstallPackage.Path = result.PathOf(InstallPackage.DefaultFileName);
        StreamingAssetLoad.Release();
        return result;
    }

    /// <summary>
    /// Copies the whole file into memory, so the result stays usable after a later release or
    /// repack. A missing file fails at the null check.
    /// </summary>
    private static byte[] ReadShipped(string file)
    {
        using var stream = StreamingAssetLoad.GetFile(file);
        Assert.NotNull(stream);
        var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    [Fact]
    public void The_demo_install_package_reads_back_through_the_client()
    {
        var result = PackInto(_content.Output(), ContentFolder.DemoFolder());

        Assert.Equal("com.tarn.dance", InstallPackage.Manifest.Identifier);
        Assert.Equal(1, GoogleObbPath.GetApkVerCode());

        // Build settings: RC4 under the built-in key over ASCII JSON.
        var settings = ReadShipped("setting.txt");
        // The same array is source and destination, so the settings are deciphered in place. RC4
        // is symmetric, so one routine serves both directions.
        Rc4.rc4_go(ref settings, settings, settings.Length, Rc4.key, Rc4.keylen, 1);
        using (var json = JsonDocument.Parse(Encoding.ASCII.GetString(settings)))
        {
            Assert.True(json.RootElement.GetProperty("Debug").GetBoolean());
            Assert.Equal("dance", json.RootElement.GetProperty("DownloadName").GetString());
        }

        // root.txt gives the shipped resources folder; the catalogue and path map lie there.
        var root = Encoding.ASCII.GetString(ReadShipped("root.txt")).Trim().Replace('\\', '/');
        Assert.Equal("/GameResources/", root);
        // Names in the package have no leading slash, so /GameResources/ becomes GameResources/
        // before file names are appended.
        var streamingPath = root[1..];
        var catalogue = CatalogueFormat.ParseCatalogue(ReadShipped(streamingPath + CatalogueFormat.CatalogueFileName));
        var paths = CatalogueFormat.ParsePaths(ReadShipped(streamingPath + CatalogueFormat.PathsFileName));

        // The script package: catalogued under its key, shipped by the path map, read in place from the archive.
        var key = ResourceNaming.Key(ContentLayout.ScriptPackagePath);
        var entry = catalogue.Resources[key];
        Assert.Equal(ContentLayout.ScriptPackagePath, entry.Path);
        Assert.True(entry.IsInstall() && entry.IsUnpackage() && !entry.IsOptional());
        Assert.Equal(".bin", entry.Suffix);
        // This overload returns the archive's path and the byte offset of the entry instead of a
        // stream. Reading raw bytes there works only while the packer stores this entry
        // uncompressed. The length comes from the loose copy in the output folder, which must hold
        // the same bytes.
        Assert.True(StreamingAssetLoad.GetFile(streamingPath + paths.Savepaths[key], out var apk, out var offset));
        var stored = new byte[new FileInfo(result.PathOf(ContentLayout.ScriptPackagePath)).Length];
        using (var file = File.OpenRead(apk))
        {
            file.Position = offset;
            file.ReadExactly(stored);
        }

        Assert.Equal(File.ReadAllBytes(result.PathOf(ContentLayout.ScriptPackagePath)), stored);
        Assert.Equal(entry.Crc, FileHelper.GetCrc(stored));
        Assert.Equal(FileHelper.SizeInKiB(stored.Length), entry.Size);

        using (var scripts = ContentPackage.Open(stored, Rc4.key))
        {
            // A module name maps to a path by turning dots into slashes, so Lua.Main is read as
            // Lua/Main.lua.
            var main = scripts.Read("Lua.Main".Replace('.', '/') + ".lua");
            Assert.NotNull(main);
            Assert.Contains("function StartLuaGame", Encoding.UTF8.GetString(main));
        }

        var dataKey = ResourceNaming.Key(ContentLayout.DataPackagePath);
        using var data = ContentPackage.Open(ReadShipped(streamingPath + paths.Savepaths[dataKey]), Rc4.key);
        var demoData = Path.Combine(ContentFolder.DemoFolder(), ContentLayout.DataFolder);
        // Entries in the data package are named Data/ plus the path below the data folder, so the
        // language subfolder stays part of the name.
        Assert.Equal(File.ReadAllBytes(Path.Combine(demoData, "Welcome.bytes")), data.Read("Data/Welcome.bytes"));
        Assert.Equal(File.ReadAllBytes(Path.Combine(demoData, "Language_en", "Welcome.bytes")), data.Read("Data/Language_en/Welcome.bytes"));
        // This pack was given no InfoDat, so none may be shipped.
        Assert.False(StreamingAssetLoad.ExistsFile(streamingPath + ContentLayout.InfoFile));
    }

    [Fact]
    public void Raw_resources_and_info_dat_are_catalogued_and_shipped()
    {
        // The 1025 bytes are one more than a KiB, so the catalogued size must round up to 2. The
        // JSON resource root \Res\ must come out as /Res/ in root.txt.
        _content
            .With("raw/Sound/Click.MP3", new byte[1025])
            .With("raw/Optional/Extra.txt", "optional")
            .With("assets/extra/readme.txt", "shipped as is")
            .With("package.json", """{"identifier":"com.test.pack","versionCode":57,"versionName":"5.7","resourceRoot":"\\Res\\"}""");
        PackInto(_content.Output(), _content.Content, infoDat: [1, 2, 3]);

        Assert.Equal("/Res/", Encoding.ASCII.GetString(ReadShipped("root.txt")));
        var catalogue = CatalogueFormat.ParseCatalogue(ReadShipped("Res/NewResourceList.ab"));
        // The lowercase path finds the entry for Sound/Click.MP3, so keys ignore case while the
        // entry keeps the path and suffix as written.
        var click = catalogue.Resources[ResourceNaming.Key("sound/click.mp3")];
        Assert.Equal(("Sound/Click.MP3", 3, 2, ".MP3"), (click.Path, (int)click.Type, click.Size, click.Suffix));
        var extra = catalogue.Resources[ResourceNaming.Key("Optional/Extra.txt")];
        Assert.True(extra.IsOptional() && extra.IsUnpackage() && !extra.IsInstall());
        Assert.Equal([1, 2, 3], ReadShipped("Res/info.dat"));
        // Files under assets go to the package's asset root, not below the resource root, hence
        // extra/readme.txt without Res/.
        Assert.Equal("shipped as is", Encoding.UTF8.GetString(ReadShipped("extra/readme.txt")));
        Assert.True(StreamingAssetLoad.ExistsFile("res/sound/click.mp3"));
        Assert.Equal(1025, ReadShipped("Res/Sound/Click.MP3").Length);

        // Packing again without the key leaves no stale info.dat behind.
        PackInto(_content.Output(), _content.Content);
        Assert.False(File.Exists(Path.Combine(_content.Output(), ContentLayout.InfoFile)));
        Assert.False(StreamingAssetLoad.ExistsFile("Res/info.dat"));
    }

    [Fact]
    public void The_same_content_gives_byte_identical_output()
    {
        _content.With("raw/a.txt", "a").With("data/B.bytes", "b").With("settings.json", """{"Debug":false,"UploadLogUrl":"ü"}""");
        var first = PackInto(_content.Output("one"), _content.Content);

        // So that a timestamp from the clock or from the inputs would differ: the second pack starts in a later
        // two-second slot (the zip format's resolution) and its inputs carry another date.
        var slot = TwoSecondSlot(DateTime.UtcNow);
        // Waits up to about two seconds for the next slot. Without this, both packs could carry
        // the same clock time and agree by chance.
        while (TwoSecondSlot(DateTime.UtcNow) == slot)
        {
            Thread.Sleep(20);
        }

        foreach (var file in Directory.EnumerateFiles(_content.Content, "*", SearchOption.AllDirectories))
        {
            File.SetLastWriteTimeUtc(file, new DateTime(2020, 5, 5, 0, 0, 0, DateTimeKind.Utc));
        }

        var second = PackInto(_content.Output("two"), _content.Content);
        // The key sequences are compared in order, so the packer must also list its files in a
        // stable order.
        Assert.Equal(first.Files.Keys, second.Files.Keys);
        foreach (var name in first.Files.Keys)
        {
            Assert.Equal(File.ReadAllBytes(first.PathOf(name)), File.ReadAllBytes(second.PathOf(name)));
        }

        // Whole two-second steps since tick zero: 3.9 s falls in slot 1 and 4.0 s in slot 2.
        static long TwoSecondSlot(DateTime time) => time.Ticks / (2 * TimeSpan.TicksPerSecond);
    }
}
