/*
 * Checks how resource paths turn into keys, file names and download addresses, and which names are
 * refused. Tests that go through the catalogue fill a ResourceTestBed, pack it or write the
 * package by hand, and call Manager.Init() so the manager reads that package. To change an entry,
 * they edit a clone of the catalogue, write it to the data folder and call LoadResourceList, after
 * which the manager works from the edited version. A refusal shows up as a null or empty result
 * together with a logged error.
 */
using Base;
using Shell.Resources;

namespace Shell.Tests.Resources;

[Collection(ResourcesCollection.Name)]
public sealed class ResourceNamingRuleTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test and each InlineData row, so every
    /// case gets its own temporary folder and freshly reset static state.
    /// </summary>
    private readonly ResourceTestBed _bed = new();

    public void Dispose() => _bed.Dispose();

    [Fact]
    public void Keys_ignore_letter_case_and_exist_only_for_catalogued_paths()
    {
        _bed.With("raw/Config/Table.bytes", "x").Pack();
        _bed.Manager.Init();

        var key = _bed.Manager.GetResourceKey("Config/Table.bytes");
        // The key is the MD5 of the lower-cased path, written as 32 lower-case hex digits. That is
        // why the upper-case spelling below finds the same entry.
        Assert.Equal(FileHelper.GetStringMd5("config/table.bytes"), key);
        Assert.Equal(key, _bed.Manager.GetResourceKey("CONFIG/table.BYTES"));
        Assert.Matches("^[0-9a-f]{32}$", key);
        // A well-formed path that is not in the catalogue gives null, although ResourceNaming.Key
        // would compute a hash for it. The manager's answer therefore also tells whether the
        // resource exists.
        Assert.Null(_bed.Manager.GetResourceKey("Config/Other.bytes"));
        Assert.Null(_bed.Manager.GetResourceKey(""));
        Assert.Null(_bed.Manager.GetResourceKey(null));
        Assert.Equal("", ResourceNaming.Key(""));
    }

    [Fact]
    public void Remembered_keys_stay_the_keys_of_their_own_paths_when_the_cache_starts_again()
    {
        // Room for two entries is less than the number of different spellings below, so the cache
        // has to drop entries during the run. Walking the list twice asks again for paths that may
        // have been dropped, and each answer is compared with the uncached ResourceNaming.Key.
        var cache = new ResourceKeyCache(capacity: 2);
        string[] paths = ["UI/A.prefab", "ui/a.prefab", "UI/B.prefab", "UI/A.prefab", "Data/C.bytes", "ui/a.prefab", ""];
        foreach (var path in paths.Concat(paths))
        {
            Assert.Equal(ResourceNaming.Key(path), cache.Key(path));
        }
    }

    [Fact]
    public void Without_a_catalogue_no_path_has_a_key()
    {
        // WritePackage adds the manifest by itself, so an empty entry list still makes a readable
        // package, only one without a catalogue.
        _bed.WritePackage([]);
        Assert.Null(_bed.Manager.GetResourceKey("Config/Table.bytes"));
        Assert.Null(_bed.Manager.GetResourceData("0123456789abcdef0123456789abcdef"));
    }

    /// <summary>
    /// The first two characters of the key, here "01", name the folder. The whole key follows, then
    /// the suffix, and a null suffix becomes ".ab".
    /// </summary>
    [Theory]
    [InlineData(".bytes", "01/0123456789abcdef0123456789abcdef.bytes")]
    [InlineData("", "01/0123456789abcdef0123456789abcdef.ab")]
    [InlineData(null, "01/0123456789abcdef0123456789abcdef.ab")]
    public void The_file_name_is_two_characters_a_slash_the_key_and_the_suffix(string? suffix, string expected)
    {
        Assert.Equal(expected, ResourceManager.GetResourceFileName("0123456789abcdef0123456789abcdef", suffix));
    }

    /// <summary>
    /// The first five rows break the key and keep a good suffix: 32 characters that are not all hex
    /// digits, then 31 characters, 33 characters, a single "g" and no key. The last four keep a
    /// good key and break the suffix with a slash, a backslash or a doubled dot.
    /// </summary>
    [Theory]
    [InlineData("../../../../etc/passwd0000000000", ".ab")]
    [InlineData("0123456789abcdef0123456789abcde", ".ab")]
    [InlineData("0123456789abcdef0123456789abcdefa", ".ab")]
    [InlineData("0123456789abcdef0123456789abcdeg", ".ab")]
    [InlineData("", ".ab")]
    [InlineData("0123456789abcdef0123456789abcdef", "/../../x")]
    [InlineData("0123456789abcdef0123456789abcdef", "\\x")]
    [InlineData("0123456789abcdef0123456789abcdef", "..ab")]
    [InlineData("0123456789abcdef0123456789abcdef", ".a/b")]
    public void Keys_and_suffixes_that_could_leave_the_data_folder_are_refused_and_logged(string key, string suffix)
    {
        Assert.Null(ResourceManager.GetResourceFileName(key, suffix));
        Assert.True(_bed.LoggedError("Refused resource file name"));
    }

    [Fact]
    public void A_catalogue_entry_with_a_bad_suffix_is_neither_read_nor_fetched()
    {
        _bed.With("raw/Config/Table.bytes", "x").Pack();
        _bed.Manager.Init();
        var catalogue = _bed.Manager.ResourceList!.Clone();
        var key = ResourceNaming.Key("Config/Table.bytes");
        catalogue.Resources[key].Suffix = "/../../../../escape";
        // The bad suffix reaches the manager through the local catalogue file, the same way a
        // self-update would deliver it. LoadResourceList has to follow, because the manager still
        // holds the list it read in Init.
        _bed.WriteLocalCatalogue(catalogue);
        _bed.Manager.LoadResourceList();

        Assert.Null(ResourceLoader.LoadUnpackageResBuffer("Config/Table.bytes"));
        Assert.Null(ResourceLoader.LoadUnpackageResStream("Config/Table.bytes"));
        // The entry must not reach the download list either, since a listed file carries a save
        // path built from its suffix.
        Assert.Empty(_bed.Manager.GetOptionalNeedDownladList(key));
        Assert.True(_bed.LoggedError("Refused resource file name"));
    }

    [Fact]
    public void A_shipped_path_map_name_that_leaves_the_shipped_folder_is_refused()
    {
        _bed.With("raw/Config/Table.bytes", "x").Pack();
        var key = ResourceNaming.Key("Config/Table.bytes");
        var paths = new ResourcePaths();
        paths.Savepaths[key] = "../../setting.txt";
        // The packer's own catalogue is reused, so the key stays properly catalogued and the path
        // map is the only bad part of the package written next.
        var catalogue = File.ReadAllBytes(Path.Combine(_bed.Output, "NewResourceList.ab"));
        _bed.WritePackage(
        [
            new("assets/GameResources/NewResourceList.ab", catalogue),
            new("assets/GameResources/paths.ab", CatalogueFormat.Serialize(paths)),
            new("assets/setting.txt", [1, 2, 3]),
        ]);
        // Init comes after WritePackage so that the manager reads the hand-made path map.
        _bed.Manager.Init();

        Assert.Null(ResourceLoader.LoadUnpackageResBuffer("Config/Table.bytes"));
        Assert.False(ResourceManager.HasStreamingFile("xx", key));
        Assert.True(_bed.LoggedError("Refused shipped file name"));
    }

    [Fact]
    public void Download_addresses_are_flat_and_the_local_copy_is_split_by_the_first_two_characters()
    {
        _bed.With("raw/Config/Table.bytes", "x").Pack();
        _bed.Manager.Init();
        // Both addresses end with a slash because the file name is appended directly. Only the
        // list is built here; nothing is fetched.
        ResourceManager.ResourceUrl = "http://127.0.0.1:1/res/";
        ResourceManager.ResourceUrl2 = "http://127.0.0.1:2/res/";
        var key = ResourceNaming.Key("Config/Table.bytes");
        var catalogue = _bed.Manager.ResourceList!.Clone();
        // Flipping the lowest bit makes the catalogued checksum differ from that of the shipped
        // file, so the resource counts as needing a download.
        catalogue.Resources[key].Crc ^= 1;
        _bed.WriteLocalCatalogue(catalogue);
        _bed.Manager.LoadResourceList();

        var file = Assert.Single(_bed.Manager.GetOptionalNeedDownladList(key));
        Assert.Equal("http://127.0.0.1:1/res/" + key + ".bytes", file.url);
        Assert.Equal("http://127.0.0.1:2/res/" + key + ".bytes", file.url2);
        Assert.Equal(_bed.DataPath + key[..2] + "/" + key + ".bytes", file.savePath);
        // The test itself creates no more than DataPath, so the two-character folder must have
        // been made by the manager, ready for the download to be saved.
        Assert.True(Directory.Exists(_bed.DataPath + key[..2]));
        Assert.False(file.uncompress);
        Assert.Equal(catalogue.Resources[key].Crc, file.crc);
    }
}
