/*
 * Packs small asset sets into a throwaway install, loads them through ResourceLoader or the bed's
 * Manager, and checks which bundles are opened, in what order and from which place. A test
 * declares its content, packs it, adds or damages files where its case needs that, runs Init and
 * only then loads. The bed owns the folders and the manager, while the open bundles are
 * process-wide state read back through OpenBundles. Loader calls take paths; manager calls take
 * the keys that K derives from those paths.
 */
using Base;
using Engine;
using Engine.Assets;
using Shell.Resources;

namespace Shell.Tests.Resources;

/// <summary>
/// ResourceLoader and AssetBundle are reached through static calls, so tests of this kind must not
/// overlap. xUnit runs the classes of one collection one after another, which is why the attribute
/// has to stay.
/// </summary>
[Collection(ResourcesCollection.Name)]
public sealed class BundleLoadingTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for every test case, so each case starts with its
    /// own bed and Dispose clears it before the next.
    /// </summary>
    private readonly ResourceTestBed _bed = new();

    public void Dispose() => _bed.Dispose();

    private static string K(string path) => ResourceNaming.Key(path);

    /// <summary>Top needs Left and Right, both need Shared; each is a small JSON text naming what it needs.</summary>
    private ResourceTestBed WithDiamond() => _bed
        .With("bundles/Data/Shared.txt", "shared")
        .With("bundles/Data/Left.json", """{"use":"Assets/GameResources/Data/Shared.txt"}""")
        .With("bundles/Data/Right.json", """{"use":"Assets/GameResources/Data/Shared.txt"}""")
        .With("bundles/Data/Top.json", """{"left":"Assets/GameResources/Data/Left.json","right":"Assets/GameResources/Data/Right.json"}""");

    [Fact]
    public void Dependencies_are_opened_first_and_each_only_once()
    {
        WithDiamond().Pack();
        _bed.Manager.Init();
        // Only direct dependencies are listed. Shared is needed two steps down and so must be
        // found by following Left and Right.
        Assert.Equal([K("Data/Left.json"), K("Data/Right.json")], _bed.Manager.GetResourceData(K("Data/Top.json"))!.Depends);

        var top = ResourceLoader.Load<TextAsset>("Data/Top.json");

        Assert.NotNull(top);
        Assert.Contains("Left.json", top.Text);
        // The order is depth first: Top asks for Left, Left asks for Shared, so Shared opens
        // first. Right then finds Shared already open and adds only itself, and Top comes last,
        // giving four bundles and not five.
        Assert.Equal([K("Data/Shared.txt"), K("Data/Left.json"), K("Data/Right.json"), K("Data/Top.json")], ResourceTestBed.OpenBundles());
        Assert.Equal(4, _bed.Manager.LoadedBundleKeys.Count);

        // The same path in another case must lead to the same key and hand back the very same
        // object, without opening a fifth bundle.
        Assert.Same(top, ResourceLoader.Load<TextAsset>("data/top.JSON"));
        Assert.Equal(4, ResourceTestBed.OpenBundles().Length);
        Assert.DoesNotContain(_bed.Errors, e => e.Contains("AssetBundle", StringComparison.Ordinal));
    }

    [Fact]
    public void A_bundle_whose_dependencies_are_recorded_opens_only_itself()
    {
        // Shared is loaded alone first, so loading Left afterwards may add only Left. The exact
        // list would show a second opening of Shared.
        WithDiamond().Pack();
        _bed.Manager.Init();
        Assert.NotNull(ResourceLoader.Load<TextAsset>("Data/Shared.txt"));
        Assert.Equal([K("Data/Shared.txt")], ResourceTestBed.OpenBundles());

        Assert.NotNull(ResourceLoader.Load<TextAsset>("Data/Left.json"));
        Assert.Equal([K("Data/Shared.txt"), K("Data/Left.json")], ResourceTestBed.OpenBundles());
    }

    [Fact]
    public void The_asset_name_keeps_the_callers_case_and_a_missing_asset_records_nothing()
    {
        // The two files under Group.bundle end up in one bundle, addressed by the folder's path,
        // while Word.txt gets a bundle of its own.
        _bed.With("bundles/Data/Word.txt", "word").With("bundles/Data/Group.bundle/One.txt", "1").With("bundles/Data/Group.bundle/Two.txt", "2").Pack();
        _bed.Manager.Init();

        Assert.Equal("word", ResourceLoader.Load<TextAsset>("DATA/word.TXT")!.Text);
        // The bundle exists but holds no asset named after the folder, so the load gives null.
        // GetReferenceResources must then stay null too: a failed load may not leave a record
        // behind.
        Assert.Null(ResourceLoader.Load<TextAsset>("Data/Group.bundle"));
        Assert.Null(_bed.Manager.GetReferenceResources(K("Data/Group.bundle")));
        // The path is right but the asset is not a texture. A wrong type gives null, just as the
        // unknown path on the next line does.
        Assert.Null(ResourceLoader.Load("Data/Word.txt", typeof(Engine.Rendering.Texture2D)));
        Assert.Null(ResourceLoader.Load<TextAsset>("Data/Nothing.txt"));

        var all = ResourceLoader.LoadAll<TextAsset>("Data/Group.bundle");
        Assert.Equal(["1", "2"], all!.Select(a => a.Text));
        Assert.Equal(2, _bed.Manager.GetReferenceResources<TextAsset>(K("Data/Group.bundle"))!.Length);
        // LoadAll keeps two cases apart: a known bundle without assets of the wanted type gives an
        // empty array, an unknown path gives null.
        Assert.Empty(ResourceLoader.LoadAll<Engine.Rendering.Texture2D>("Data/Word.txt")!);
        Assert.Null(ResourceLoader.LoadAll("Data/Nothing.txt"));
    }

    [Fact]
    public void A_downloaded_copy_is_opened_before_the_shipped_one_unless_repair_mode_is_on()
    {
        _bed.WithRequiredAsRawFiles().With("bundles/Data/Word.txt", "shipped").Pack();
        Assert.True(_bed.Manager.Init());
        var shipped = _bed.Root + "/shipped-copy";
        Directory.CreateDirectory(shipped);

        // A downloaded copy is a plain bundle under the key's file name.
        var writer = new AssetBundleWriter(K("Data/Word.txt"));
        // The asset has the same name as in the shipped bundle and differs only in its text, so
        // the text tells which of the two was opened.
        writer.Add("Assets/GameResources/Data/Word.txt", "downloaded"u8.ToArray());
        var local = _bed.LocalCopy("Data/Word.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(local)!);
        writer.WriteFile(local);

        // Init ran before this copy was written, so the load itself has to look for the file on
        // disk.
        Assert.Equal("downloaded", ResourceLoader.Load<TextAsset>("Data/Word.txt")!.Text);

        // The flag must be saved before Restart so that the new start can read it. The test leaves
        // the downloaded copy in place, so getting the shipped text shows that the copy was passed
        // over.
        StoredSettings.SetInt("FIX_GAME_CLIENT", 1);
        StoredSettings.Save();
        _bed.Restart();
        Assert.True(_bed.Manager.Init());
        Assert.Equal("shipped", ResourceLoader.Load<TextAsset>("Data/Word.txt")!.Text);
    }

    [Fact]
    public void A_downloaded_copy_that_another_process_moves_in_between_loads_is_opened_by_the_next()
    {
        _bed.WithRequiredAsRawFiles().With("bundles/Data/Word.txt", "shipped").Pack();
        Assert.True(_bed.Manager.Init());
        Assert.Equal("shipped", ResourceLoader.Load<TextAsset>("Data/Word.txt")!.Text);
        // Without this the next load could be answered from the open bundle. Clearing twice makes
        // the loader look for the local copy twice while there is none, so a remembered "not
        // there" would make the last load fail the test.
        _bed.Manager.ClearLoadedAssetBundles();
        Assert.Equal("shipped", ResourceLoader.Load<TextAsset>("Data/Word.txt")!.Text);
        _bed.Manager.ClearLoadedAssetBundles();

        var writer = new AssetBundleWriter(K("Data/Word.txt"));
        writer.Add("Assets/GameResources/Data/Word.txt", "downloaded"u8.ToArray());
        // The bundle is finished under another name first, so that the move is what makes it
        // appear at the local path.
        var made = _bed.Root + "/download.part";
        writer.WriteFile(made);
        var local = _bed.LocalCopy("Data/Word.txt");
        // A separate process does the move, so no file code of this process can take note of it.
        // With sh -c the first argument after the script is $0 and the second is $1: here $0 is
        // the finished file and $1 the local path, whose folder may not exist yet.
        using (var mover = System.Diagnostics.Process.Start("/bin/sh", ["-c", "mkdir -p \"$(dirname \"$1\")\" && mv \"$0\" \"$1\"", made, local]))
        {
            // The time limit keeps a stuck shell from hanging the run, and ExitCode may only be
            // read once the process has ended.
            Assert.True(mover.WaitForExit(10_000));
            Assert.Equal(0, mover.ExitCode);
        }

        Assert.Equal("downloaded", ResourceLoader.Load<TextAsset>("Data/Word.txt")!.Text);
    }

    [Fact]
    public void Shipped_bundles_are_deciphered_with_info_dat()
    {
        var info = "a decode key of any length"u8.ToArray();
        WithDiamond().Pack(infoDat: info);
        _bed.Manager.Init();

        // The install package holds the enciphered copy; the catalogue describes the plain bundle.
        using (var zip = Engine.Zip.ZipArchiveReader.Open(InstallPackage.Path))
        {
            var entry = zip.Entries.Single(e => e.Name == ResourceTestBed.ShippedEntry("Data/Top.json"));
            var stored = zip.ReadAllBytes(entry.Index);
            // The stored bytes must not open as a bundle, which proves that they are enciphered.
            // They are then deciphered in place, the same array being source and target, and must
            // match the checksum in the catalogue.
            Assert.Null(AssetBundle.LoadFromMemory(stored));
            Rc4.rc4_go(ref stored, stored, stored.Length, info, info.Length, 1);
            Assert.Equal(_bed.Manager.GetResourceData(K("Data/Top.json"))!.Crc, FileHelper.GetCrc(stored));
        }

        Assert.NotNull(ResourceLoader.Load<TextAsset>("Data/Top.json"));
        Assert.Equal(4, ResourceTestBed.OpenBundles().Length);
    }

    [Theory]
    [InlineData("package folder", true)]
    [InlineData("working folder", false)]
    [InlineData("data folder", false)]
    public void A_plain_info_dat_beside_the_install_package_replaces_the_shipped_key_and_nowhere_else(string where, bool replaces)
    {
        // Both directions are covered. In the package folder the shipped key is the wrong one and
        // the plain file the right one; in the other two folders it is the reverse. The right key
        // must win each time, since the bundles are packed with it.
        var right = "the right key"u8.ToArray();
        var wrong = "a wrong key"u8.ToArray();
        WithDiamond().Pack(infoDat: right);
        if (replaces)
        {
            _bed.ReplaceShipped("assets/GameResources/info.dat", wrong);
        }

        var plain = where switch
        {
            "package folder" => Path.Combine(_bed.Output, "GameResources", "info.dat"),
            "working folder" => Path.GetFullPath(Path.Combine("GameResources", "info.dat")),
            _ => _bed.DataPath + "GameResources/info.dat",
        };
        // Noted before the folder is created, so the clean-up removes only a folder this test
        // made. The working folder lies outside the bed and may already hold one.
        var createdFolder = !Directory.Exists(Path.GetDirectoryName(plain));
        Directory.CreateDirectory(Path.GetDirectoryName(plain)!);
        File.WriteAllBytes(plain, replaces ? right : wrong);
        try
        {
            // The plain file must be in place before the restart, so that Init chooses the key
            // with it present.
            _bed.Restart();
            _bed.Manager.Init();

            Assert.Equal(right, ResourceManager.DecodeKey);
            Assert.Equal(Path.Combine(_bed.Output, "GameResources", "info.dat"), ResourceManager.DecodeKeyOverridePath());
            Assert.NotNull(ResourceLoader.Load<TextAsset>("Data/Top.json"));
            Assert.Equal(4, ResourceTestBed.OpenBundles().Length);
        }
        finally
        {
            // Runs even when an assertion fails, because a key file left in the working folder
            // would outlive the bed. Directory.Delete without the recursive flag throws if
            // anything else is still in the folder.
            File.Delete(plain);
            if (createdFolder)
            {
                Directory.Delete(Path.GetDirectoryName(plain)!);
            }
        }
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("truncated")]
    [InlineData("wrong key")]
    [InlineData("missing info.dat")]
    public void A_bad_shipped_bundle_is_logged_and_fails_the_load_and_the_client_goes_on(string damage)
    {
        var info = "the right key"u8.ToArray();
        // The truncated case is packed without a key, so that its failure comes from the damaged
        // bytes and not from deciphering.
        _bed.With("bundles/Data/Word.txt", "word").With("bundles/Data/Other.txt", "other").Pack(infoDat: damage == "truncated" ? null : info);
        var entry = ResourceTestBed.ShippedEntry("Data/Word.txt");
        switch (damage)
        {
            case "missing":
                _bed.ReplaceShipped(entry, null);
                break;
            case "truncated":
                // The replacement is the first 200 bytes of the install package itself, which do
                // not form a bundle.
                _bed.ReplaceShipped(entry, File.ReadAllBytes(InstallPackage.Path)[..200]);
                break;
            case "wrong key":
                _bed.ReplaceShipped("assets/GameResources/info.dat", "another key"u8.ToArray());
                break;
            case "missing info.dat":
                _bed.ReplaceShipped("assets/GameResources/info.dat", null);
                break;
        }

        _bed.Manager.Init();

        Assert.Null(ResourceLoader.Load<TextAsset>("Data/Word.txt"));
        // One failed load must leave its whole trail in the log. The file named there sits in a
        // folder called after the first two characters of its key: a key starting with "ab" is
        // looked for as ab/ab....ab.
        Assert.True(_bed.LoggedError("Load AssetBundle : " + K("Data/Word.txt") + " fail!"));
        Assert.True(_bed.LoggedError("Resource path : Data/Word.txt"));
        Assert.True(_bed.LoggedError("Read StreamingAssets : " + K("Data/Word.txt")[..2] + "/"));
        Assert.True(_bed.Logged("The file : " + K("Data/Word.txt")[..2] + "/" + K("Data/Word.txt") + ".ab not exist!!"));
        // A missing or truncated entry harms one bundle only, so Other must still load. A wrong or
        // absent key affects every enciphered bundle, so nothing is asked of Other in those cases.
        if (damage is "missing" or "truncated")
        {
            Assert.Equal("other", ResourceLoader.Load<TextAsset>("Data/Other.txt")!.Text);
        }
    }

    [Fact]
    public void A_shipped_bundle_is_read_in_place_from_the_install_package_without_a_key()
    {
        _bed.With("bundles/Data/Word.txt", "word").Pack();
        _bed.Manager.Init();

        var bundle = _bed.Manager.LoadAssetBundle(K("Data/Word.txt"), null);

        Assert.NotNull(bundle);
        // Source begins with the package's own path, so the bundle was opened inside the archive
        // and not from an extracted copy.
        Assert.StartsWith(InstallPackage.Path, bundle.Source);
    }

    [Fact]
    public void The_expansion_file_is_asked_before_the_install_package()
    {
        _bed.With("bundles/Data/Word.txt", "from the install package").Pack();
        var writer = new AssetBundleWriter(K("Data/Word.txt"));
        writer.Add("Assets/GameResources/Data/Word.txt", "from the expansion file"u8.ToArray());
        var obb = GoogleObbPath.GetMainObbPath();
        Directory.CreateDirectory(Path.GetDirectoryName(obb)!);
        using (var zip = new Engine.Zip.ZipArchiveWriter(File.Create(obb)))
        {
            // Names in the expansion file start at GameResources/, without the assets/ folder that
            // precedes it in the install package. The using block ends before Restart so that the
            // archive is complete when it is read.
            zip.AddFile("GameResources/" + ResourceNaming.FileName(K("Data/Word.txt"), ""), writer.ToArray());
        }

        _bed.Restart();
        _bed.Manager.Init();

        Assert.Equal("from the expansion file", ResourceLoader.Load<TextAsset>("Data/Word.txt")!.Text);
        // Single also checks that the copy in the install package was not opened as well.
        Assert.StartsWith(obb, AssetBundle.GetAllLoadedAssetBundles().Single().Source);
    }

    [Fact]
    public void Uncatalogued_keys_give_nothing()
    {
        _bed.Pack();
        _bed.Manager.Init();
        // With nothing packed the catalogue lacks this key. The answer must be null without an
        // exception and without an opened bundle.
        Assert.Null(_bed.Manager.LoadAssetBundle("0123456789abcdef0123456789abcdef", null));
        Assert.Empty(ResourceTestBed.OpenBundles());
    }
}
