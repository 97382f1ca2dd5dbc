/*
 * Follows ResourceManager.Init through fresh, repeated, upgraded, broken and repairing starts. A
 * test packs or writes a package, prepares stored settings and local files, then starts the
 * manager and reads its result, its log lines and the settings it left. Restart separates two
 * starts that share the same data folder and saved settings, which is how state passed from one
 * start to the next is checked. The last tests cover the decode key, the optional-level bits and
 * the map of dependents.
 */
using System.Text;
using Base;
using Engine;
using Shell.Resources;

namespace Shell.Tests.Resources;

[Collection(ResourcesCollection.Name)]
public sealed class ResourceManagerStartTests : IDisposable
{
    private readonly ResourceTestBed _bed = new();

    public void Dispose() => _bed.Dispose();

    [Fact]
    public void A_fresh_start_copies_the_shipped_catalogue_and_records_the_client_version()
    {
        // The launch resources are part of the package because Init fails when one of them is
        // missing.
        _bed.WithRequiredAsRawFiles().Pack();

        Assert.True(_bed.Manager.Init());

        Assert.True(File.Exists(_bed.DataPath + ResourceManager.CatalogueFileName));
        // The fallback of -1 makes a setting that was never written fail the comparison.
        Assert.Equal(ResourceManager.CodeVersion, StoredSettings.GetFloat("CLIENT_CODE_VERSION", -1f));
        Assert.Equal(57, StoredSettings.GetInt("NATIVE_VERSION_CODE", -1));
        Assert.Equal(0, StoredSettings.GetInt("FIX_GAME_CLIENT", 0));
        Assert.True(_bed.Logged("newVersion : True"));
        Assert.True(_bed.Logged("Resource count : " + _bed.Packed!.CatalogueEntries));
        Assert.Empty(_bed.Errors);
        // After a first start the catalogue in use equals the shipped one it was copied from.
        Assert.Equal(_bed.Manager.StreamingResourceList, _bed.Manager.ResourceList);

        // The stored settings were saved: a second start is not a new client.
        _bed.Restart();
        Assert.True(_bed.Manager.Init());
        Assert.True(_bed.Logged("newVersion : False"));
    }

    [Fact]
    public void The_places_follow_the_data_folder_and_the_default_root()
    {
        _bed.Pack();
        Assert.Equal(_bed.DataPath, ResourceManager.DataPath);
        Assert.Equal("/GameResources/", ResourceManager.StreamingRootPath);
        Assert.Equal("GameResources/", ResourceManager.StreamingPath);
        Assert.True(_bed.Logged("dataPath : " + _bed.DataPath));
        Assert.True(_bed.Logged("streamingPath : GameResources/"));
        Assert.True(_bed.Logged("obbPath : " + _bed.Root + "/storage/Android/obb/com.test.resources/main.57.com.test.resources.obb"));
    }

    /// <summary>
    /// Backslashes become slashes and outer blanks are trimmed. A root that climbs upwards is
    /// dropped in favour of the default. StreamingPath is the same root without its leading slash.
    /// </summary>
    [Theory]
    [InlineData("  \\Shipped\\Root\\  ", "/Shipped/Root/", "Shipped/Root/")]
    [InlineData("/Other/", "/Other/", "Other/")]
    [InlineData("\\..\\outside\\", "/GameResources/", "GameResources/")]
    public void Root_txt_names_the_shipped_root(string text, string root, string streaming)
    {
        _bed.WritePackage([new("assets/root.txt", Encoding.ASCII.GetBytes(text))]);
        Assert.Equal(root, ResourceManager.StreamingRootPath);
        Assert.Equal(streaming, ResourceManager.StreamingPath);
    }

    /// <summary>
    /// 2.505 is accepted as the running client and 2.52 is not; with null neither setting is
    /// stored, which also counts as new.
    /// </summary>
    [Theory]
    [InlineData(2.505f, false)]
    [InlineData(2.52f, true)]
    [InlineData(null, true)]
    public void A_new_client_is_told_by_the_stored_code_version(float? stored, bool isNew)
    {
        _bed.WithRequiredAsRawFiles().Pack();
        if (stored is { } version)
        {
            StoredSettings.SetFloat("CLIENT_CODE_VERSION", version);
            // The version code matches the package, so only the code version can decide the
            // outcome.
            StoredSettings.SetInt("NATIVE_VERSION_CODE", 57);
        }

        Assert.True(_bed.Manager.Init());
        Assert.True(_bed.Logged("newVersion : " + (isNew ? "True" : "False")));
    }

    [Fact]
    public void A_changed_version_code_is_a_new_client_and_refreshes_the_local_catalogue()
    {
        _bed.WithRequiredAsRawFiles().Pack();
        StoredSettings.SetFloat("CLIENT_CODE_VERSION", ResourceManager.CodeVersion);
        // Here the code version matches and the version code alone differs, 56 against the
        // package's 57.
        StoredSettings.SetInt("NATIVE_VERSION_CODE", 56);
        // The stale catalogue holds an entry the package lacks. If its path can no longer be
        // looked up after Init, the local file was really replaced.
        var stale = new NewResourceDatas();
        stale.Resources[ResourceNaming.Key("Old/Thing.prefab")] = new NewResourceData { Path = "Old/Thing.prefab" };
        _bed.WriteLocalCatalogue(stale);

        Assert.True(_bed.Manager.Init());
        Assert.True(_bed.Logged("newVersion : True"));
        Assert.Null(_bed.Manager.GetResourceKey("Old/Thing.prefab"));
        Assert.Equal(57, StoredSettings.GetInt("NATIVE_VERSION_CODE", -1));
    }

    [Fact]
    public void A_missing_launch_resource_fails_the_start_and_asks_for_repair()
    {
        // A single launch resource is left out, and the error log must name it.
        _bed.WithRequiredAsRawFiles(except: "UI/Install/GameState.prefab").Pack();

        Assert.False(_bed.Manager.Init());
        Assert.True(_bed.LoggedError("ResouceManager Init fail!"));
        Assert.True(_bed.LoggedError("UI/Install/GameState.prefab"));
        // The failed start leaves the repair flag at 1, which steers the next start.
        Assert.Equal(1, StoredSettings.GetInt("FIX_GAME_CLIENT", 0));

        // The repair flag is saved, and in repair mode the start goes through although the resource is missing.
        _bed.Restart();
        Assert.True(_bed.Manager.Init());
        Assert.True(_bed.Manager.IsFixGameClient);
        Assert.True(_bed.LoggedError("Run to fix game client!!"));
    }

    [Fact]
    public void A_stale_local_copy_of_a_launch_resource_fails_the_start()
    {
        _bed.WithRequiredAsRawFiles().Pack();
        // This first start succeeds and stores catalogue and versions, so the second is no longer
        // a new client and the planted file is the only difference.
        Assert.True(_bed.Manager.Init());
        var local = _bed.LocalCopy("UI/BG/LoginBG.prefab");
        Directory.CreateDirectory(Path.GetDirectoryName(local)!);
        File.WriteAllText(local, "a download that went wrong");

        _bed.Restart();
        Assert.False(_bed.Manager.Init());
        // The file exists but does not match its catalogue entry. That has its own message, apart
        // from the one for a missing resource.
        Assert.True(_bed.LoggedError("ResouceManager Init fail 2!"));
        Assert.Equal(1, StoredSettings.GetInt("FIX_GAME_CLIENT", 0));
    }

    [Fact]
    public void Repair_mode_restores_the_shipped_catalogue_and_ignores_local_copies()
    {
        _bed.WithRequiredAsRawFiles().With("raw/Config/Table.bytes", "shipped").Pack();
        Assert.True(_bed.Manager.Init());
        var local = _bed.LocalCopy("Config/Table.bytes");
        Directory.CreateDirectory(Path.GetDirectoryName(local)!);
        File.WriteAllText(local, "downloaded");
        var damaged = new NewResourceDatas();
        // An entry the package does not know, so the comparison of the two lists below can only
        // hold if the shipped catalogue was restored.
        damaged.Resources["0123456789abcdef0123456789abcdef"] = new NewResourceData { Path = "Nothing" };
        _bed.WriteLocalCatalogue(damaged);
        StoredSettings.SetInt("FIX_GAME_CLIENT", 1);
        // The flag is saved before Restart so that the next start finds it.
        StoredSettings.Save();

        _bed.Restart();
        Assert.True(_bed.Manager.Init());
        Assert.Equal(_bed.Manager.StreamingResourceList, _bed.Manager.ResourceList);
        // The downloaded copy still lies in the data folder, but in repair mode the read must come
        // from the package.
        Assert.Equal("shipped", Encoding.UTF8.GetString(ResourceLoader.LoadUnpackageResBuffer("Config/Table.bytes")!));
    }

    [Fact]
    public void A_missing_or_damaged_shipped_catalogue_is_logged_and_the_start_fails_without_throwing()
    {
        // Three bytes that do not parse as a catalogue. The parse failure has to appear as a
        // logged exception while Init simply returns false.
        _bed.WritePackage([new("assets/GameResources/NewResourceList.ab", [0xFF, 0xFF, 0xFF])]);
        Assert.False(_bed.Manager.Init());
        Assert.True(_bed.LoggedError("StreamingResourceList load fail!!!"));
        Assert.True(_bed.LoggedError("ResourceList load fail!!!"));
        Assert.True(_bed.LoggedError("ResouceManager Init fail!"));
        Assert.Contains(_bed.Lines, l => l.Kind == LogKind.Exception);
        // Lookups must also survive having no catalogue and answer null.
        Assert.Null(_bed.Manager.GetResourceKey("UI/Install/LaunchWindow.prefab"));

        // Now the package has no catalogue at all, the other half of the case.
        _bed.WritePackage([]);
        // A failed start sets the repair flag, and in repair mode Init goes through despite
        // missing resources. Removing it keeps the second start an ordinary one, which can fail.
        StoredSettings.DeleteKey("FIX_GAME_CLIENT");
        StoredSettings.Save();
        _bed.Restart();
        Assert.False(_bed.Manager.Init());
        Assert.Null(_bed.Manager.ResourceList);
    }

    [Fact]
    public void An_empty_local_catalogue_is_replaced_by_the_shipped_one()
    {
        _bed.WithRequiredAsRawFiles().Pack();
        // Both versions match, so this is not a new client and the emptiness of the local
        // catalogue must be what triggers the replacement.
        StoredSettings.SetFloat("CLIENT_CODE_VERSION", ResourceManager.CodeVersion);
        StoredSettings.SetInt("NATIVE_VERSION_CODE", 57);
        _bed.WriteLocalCatalogue(new NewResourceDatas());

        Assert.True(_bed.Manager.Init());
        Assert.Equal(_bed.Manager.StreamingResourceList, _bed.Manager.ResourceList);
    }

    /// <summary>
    /// An empty info.dat gives an empty DecodeKey with HasDecodeKey false; a missing one, tested
    /// next, gives null.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11 }, true)]
    [InlineData(new byte[0], false)]
    public void Info_dat_of_any_length_is_the_decode_key_and_an_empty_one_is_none(byte[] info, bool hasKey)
    {
        _bed.Pack(infoDat: info);
        // The manager is fetched for its effect on the static key members, which are only read
        // afterwards.
        _ = _bed.Manager;
        Assert.Equal(hasKey, ResourceManager.HasDecodeKey);
        Assert.Equal(info, ResourceManager.DecodeKey);
    }

    [Fact]
    public void Without_info_dat_there_is_no_decode_key()
    {
        _bed.Pack();
        _ = _bed.Manager;
        Assert.False(ResourceManager.HasDecodeKey);
        Assert.Null(ResourceManager.DecodeKey);
    }

    /// <summary>
    /// The bit is 1 &lt;&lt; (level - 1), and C# uses only the low five bits of the shift count.
    /// Level 33 shifts by 32, which acts as 0 and gives bit 1 again; level 0 shifts by -1, which
    /// acts as 31.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(33, 1)]
    [InlineData(0, 1 << 31)]
    [InlineData(28, 1 << 27)]
    public void Optional_levels_set_their_bit_and_keep_the_others(int level, int bit)
    {
        // Bit 5 is set beforehand to show that levels are added and not replaced: level 1 turns 32
        // into 33.
        StoredSettings.SetInt("RESOURCE_OPTIONAL_STATE", 1 << 5);
        ResourceManager.SetOptionalResourveLevel(level);
        Assert.Equal((1 << 5) | bit, StoredSettings.GetInt("RESOURCE_OPTIONAL_STATE", 0));
    }

    [Fact]
    public void The_dependents_map_lists_who_needs_each_key()
    {
        _bed.Pack();
        var catalogue = new NewResourceDatas();
        catalogue.Resources["aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa"] = new NewResourceData { Path = "A", Depends = { "cccccccccccccccccccccccccccccccc" } };
        catalogue.Resources["bbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbb"] = new NewResourceData { Path = "B", Depends = { "cccccccccccccccccccccccccccccccc", "dddddddddddddddddddddddddddddddd" } };
        catalogue.Resources["cccccccccccccccccccccccccccccccc"] = new NewResourceData { Path = "C" };
        _bed.WriteLocalCatalogue(catalogue);
        // The list is loaded directly, without Init, so this small catalogue need not contain the
        // launch resources.
        _bed.Manager.LoadResourceList();

        var dependents = _bed.Manager.DependentsOf("cccccccccccccccccccccccccccccccc");
        // Sorted before comparing, so the test does not depend on the order in which dependents
        // are listed.
        Assert.Equal(["aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa", "bbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbb"], dependents.Order(StringComparer.Ordinal));
        // The key of d's has no entry of its own, yet its dependent is known, because the map is
        // built from the Depends lists. A key nobody needs gives an empty result, as the next line
        // shows.
        Assert.Equal(["bbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbb"], _bed.Manager.DependentsOf("dddddddddddddddddddddddddddddddd"));
        Assert.Empty(_bed.Manager.DependentsOf("aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa"));
    }
}
