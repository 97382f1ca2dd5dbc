/*
 * Checks the server folder that a pack can write beside the install package. The tests compare
 * three views of the same content: the catalogue, the files served under Android and the entries
 * of the install package. They establish that catalogued resources can be downloaded under their
 * keys, that server-only bundles and web pages are served without being installed, and that
 * repeated packs agree. The shared fixture mixes raw files and bundles, optional and not, and Pack
 * writes each test's output and server folders below its temporary root.
 */
using Base;
using Engine.Assets;
using Engine.Zip;
using Packer.Packing;
using Shell.Resources;

namespace Packer.Tests.Packing;

public sealed class ServerOutputTests : IDisposable
{
    private const string ServerOnlyBundle = "Optional/Extra.bundle";

    /// <summary>
    /// Has two raw files and two bundles, with one optional resource of each kind. The serverOnly
    /// entry is written in another case than the folder, so the match must ignore case. Only the
    /// bundle is listed there, and the optional raw file stays installed.
    /// </summary>
    private readonly ContentFolder _content = ContentFolder.Minimal()
        .With("raw/Sound/Click.mp3", new byte[1025])
        .With("raw/Optional/Installed.txt", "installed optional")
        .With("bundles/UI/Window.prefab", """{"name":"window"}""")
        .With("bundles/Optional/Extra.bundle/Note.txt", "from the server")
        .With("package.json", """{"identifier":"com.test.pack","versionCode":57,"versionName":"5.7","serverOnly":["optional/extra.BUNDLE"]}""");

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Packs the fixture unless another content folder is given. InfoDat is passed on each call, so
    /// a pack meant for comparison with these must pass the same bytes.
    /// </summary>
    private PackResult Pack(string output, string server, string? content = null) =>
        new ContentPacker().Pack(new PackOptions { ContentFolder = content ?? _content.Content, OutputFolder = output, ServerFolder = server, InfoDat = [9, 8, 7] });

    [Fact]
    public void Every_catalogued_resource_lies_flat_under_its_download_name_as_catalogued()
    {
        var result = Pack(_content.Output(), _content.Output("server"));
        var catalogue = CatalogueFormat.ParseCatalogue(File.ReadAllBytes(result.PathOf(CatalogueFormat.CatalogueFileName)));

        // A download name is the key plus the suffix, or .ab when the suffix is empty, as it is
        // for bundles. Besides the resources, only the catalogue and one archive are expected, so
        // the info.dat requested by Pack must not appear among the server files.
        var expected = catalogue.Resources
            .Select(p => "Android/" + p.Key + (p.Value.Suffix.Length == 0 ? ".ab" : p.Value.Suffix))
            .Append("Android/NewResourceList.ab")
            .Append("Android/resources0.pak")
            .Order(StringComparer.Ordinal);
        Assert.Equal(expected, result.ServerFiles.Keys.Order(StringComparer.Ordinal));
        // The fixture's raw files and bundles make four; the packer itself adds the others, the
        // script package among them.
        Assert.Equal(6, catalogue.Resources.Count);
        foreach (var (key, entry) in catalogue.Resources)
        {
            var file = File.ReadAllBytes(Path.Combine(_content.Output("server"), "Android", key + (entry.Suffix.Length == 0 ? ".ab" : entry.Suffix)));
            // The catalogued size is in whole KiB, so it alone would miss small differences. The
            // CRC covers the content.
            Assert.Equal((entry.Crc, entry.Size), (FileHelper.GetCrc(file), FileHelper.SizeInKiB(file.Length)));

            // The same bytes lie in the archive the entry names, at its range.
            Assert.True(entry.Bigfile);
            var archive = File.ReadAllBytes(Path.Combine(_content.Output("server"), "Android", entry.Rootname));
            // Endpos is exclusive, so Endpos minus Startpos is the length of the single file.
            Assert.Equal(file, archive[entry.Startpos..entry.Endpos]);
        }

        // The server's catalogue is the installed one in the LZMA container.
        var serverCatalogue = LzmaHelper.DecompressBuffer(File.ReadAllBytes(Path.Combine(_content.Output("server"), "Android", "NewResourceList.ab")));
        Assert.Equal(File.ReadAllBytes(result.PathOf(CatalogueFormat.CatalogueFileName)), serverCatalogue);
    }

    [Fact]
    public void The_content_s_web_pages_are_served_as_they_are_and_not_installed()
    {
        // Uses its own small content instead of the fixture, and so hands its folder to Pack
        // explicitly.
        using var content = ContentFolder.Minimal()
            .With("web/hello.html", "<p>hello</p>")
            .With("web/img/dot.png", new byte[] { 1, 2, 3 });

        var result = Pack(content.Output(), content.Output("server"), content.Content);

        Assert.Equal("<p>hello</p>", File.ReadAllText(Path.Combine(content.Output("server"), "web", "hello.html")));
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(Path.Combine(content.Output("server"), "web", "img", "dot.png")));
        Assert.Contains("web/img/dot.png", result.ServerFiles.Keys);
        using var apk = ZipArchiveReader.Open(result.PathOf(InstallPackage.DefaultFileName));
        Assert.DoesNotContain(apk.Entries, e => e.Name.Contains("hello", StringComparison.Ordinal));
    }

    [Fact]
    public void A_server_only_bundle_is_catalogued_and_served_but_not_installed()
    {
        var result = Pack(_content.Output(), _content.Output("server"));
        var key = ResourceNaming.Key(ServerOnlyBundle);
        var catalogue = CatalogueFormat.ParseCatalogue(File.ReadAllBytes(result.PathOf(CatalogueFormat.CatalogueFileName)));
        var paths = CatalogueFormat.ParsePaths(File.ReadAllBytes(result.PathOf(CatalogueFormat.PathsFileName)));
        using var apk = ZipArchiveReader.Open(result.PathOf(InstallPackage.DefaultFileName));
        var entries = apk.Entries.Select(e => e.Name).ToArray();

        Assert.True(catalogue.Resources[key].IsOptional());
        // An installed bundle has its key in its entry name, so a search for the key would find
        // this one wherever it was placed. The Window.prefab check below shows that names are
        // really built that way.
        Assert.DoesNotContain(entries, e => e.Contains(key, StringComparison.Ordinal));
        // The path map covers only what is shipped, so a server-only resource is in the catalogue
        // but not in the map.
        Assert.False(paths.Savepaths.ContainsKey(key));
        // Being optional does not by itself keep a resource out of the package; only the
        // serverOnly list does.
        Assert.Contains("assets/GameResources/Optional/Installed.txt", entries);
        Assert.Contains("assets/GameResources/" + ResourceNaming.FileName(ResourceNaming.Key("UI/Window.prefab"), ""), entries);

        // Served as catalogued: the plain bundle, not the copy enciphered for shipping.
        var bundle = AssetBundle.LoadFromMemory(File.ReadAllBytes(Path.Combine(_content.Output("server"), "Android", key + ".ab")));
        Assert.NotNull(bundle);
        try
        {
            // The asset's name inside the bundle is Assets/GameResources/ plus its path below the
            // bundles folder.
            Assert.Equal("from the server", bundle.LoadAsset<TextAsset>("Assets/GameResources/Optional/Extra.bundle/Note.txt")!.Text);
        }
        finally
        {
            // Unloads the bundle together with its assets even when the assertion fails, so it
            // does not stay loaded for later tests.
            bundle.Unload(true);
        }
    }

    [Fact]
    public void The_same_content_gives_the_same_server_files_and_without_a_server_folder_none_are_written()
    {
        var one = Pack(_content.Output("one"), _content.Output("server-one"));
        var two = Pack(_content.Output("two"), _content.Output("server-two"));
        // Calls the packer directly because the helper always sets a server folder. InfoDat is the
        // same, so the file counts below can be equal.
        var none = new ContentPacker().Pack(new PackOptions { ContentFolder = _content.Content, OutputFolder = _content.Output("three"), InfoDat = [9, 8, 7] });

        Assert.Equal(one.ServerFiles.Keys, two.ServerFiles.Keys);
        foreach (var name in one.ServerFiles.Keys)
        {
            Assert.Equal(File.ReadAllBytes(Path.Combine(_content.Output("server-one"), name)), File.ReadAllBytes(Path.Combine(_content.Output("server-two"), name)));
        }

        Assert.Empty(none.ServerFiles);
        Assert.False(Directory.Exists(Path.Combine(_content.Output("three"), "Android")));
        // Equal counts show that asking for a server folder adds nothing to the output folder
        // itself.
        Assert.Equal(
            Directory.GetFiles(_content.Output("one"), "*", SearchOption.AllDirectories).Length,
            Directory.GetFiles(_content.Output("three"), "*", SearchOption.AllDirectories).Length);
    }

    [Fact]
    public void The_command_line_writes_the_server_folder()
    {
        using var output = new StringWriter();
        using var error = new StringWriter();

        var code = PackerCommandLine.Run([_content.Content, _content.Output(), "--server-out", _content.Output("server")], output, error);

        // Comparing code and error text together shows the error output when the run fails.
        Assert.Equal((0, ""), (code, error.ToString()));
        Assert.Contains("server: Android/" + ResourceNaming.Key(ServerOnlyBundle) + ".ab", output.ToString(), StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(_content.Output("server"), "Android", "NewResourceList.ab")));
    }

    [Fact]
    public void The_demo_serves_an_optional_bundle_that_it_does_not_install()
    {
        var result = Pack(_content.Output("demo"), _content.Output("demo-server"), ContentFolder.DemoFolder());
        var catalogue = CatalogueFormat.ParseCatalogue(File.ReadAllBytes(result.PathOf(CatalogueFormat.CatalogueFileName)));
        using var apk = ZipArchiveReader.Open(result.PathOf(InstallPackage.DefaultFileName));

        // Selects optional resources whose key occurs in no entry name of the install package.
        var notInstalled = catalogue.Resources
            .Where(p => p.Value.IsOptional() && !apk.Entries.Any(e => e.Name.Contains(p.Key, StringComparison.Ordinal)))
            .Select(p => p.Value.Path)
            .ToArray();

        Assert.Contains("Optional/DownloadDemo.bundle", notInstalled);
        // Assert.All passes on an empty list, so the check above, which requires one known path,
        // keeps this one meaningful. Each path is turned back into its key, which must occur in a
        // served file's name.
        Assert.All(notInstalled, path => Assert.Contains(result.ServerFiles.Keys, name => name.Contains(ResourceNaming.Key(path), StringComparison.Ordinal)));
    }
}
