/*
 * Checks the settings store in normal use: typed values, saving, reopening, deleting, and its
 * behavior when reading or saving fails. Setters change only memory and mark the store dirty, and
 * Save writes the file, so tests open a second SettingsStore on the same path to see what reached
 * the disk. Each test works in its own temporary folder. The last test covers StoredSettings, the
 * application-wide store, whose static state has to be put back afterwards.
 */
using Engine.Settings;
using Engine.Tests.Support;

namespace Engine.Tests.Settings;

[Collection(EngineStateCollection.Name)]
public sealed class SettingsStoreTests
{
    [Fact]
    public void Values_survive_a_save_and_a_reopen_with_their_types()
    {
        using var dir = new TempFolder();
        var path = dir.File("settings.json");
        var store = new SettingsStore(path);
        store.SetInt("FIX_GAME_CLIENT", 1);
        store.SetFloat("volume", 0.75f);
        // JSON has no number literal for NaN, so this value needs its own form in the file to
        // survive the round trip.
        store.SetFloat("odd", float.NaN);
        store.SetString("GAME_CLIENT_LAST_START_TIME", "2024/1/2 3:04:05 \"quoted\" 提示");
        store.SetString("empty", string.Empty);
        Assert.True(store.Save());
        // No temporary file may stay behind once a save has succeeded.
        Assert.False(File.Exists(path + ".tmp"));

        var again = new SettingsStore(path);
        Assert.Equal(1, again.GetInt("FIX_GAME_CLIENT"));
        Assert.Equal(0.75f, again.GetFloat("volume"));
        Assert.True(float.IsNaN(again.GetFloat("odd")));
        Assert.Equal("2024/1/2 3:04:05 \"quoted\" 提示", again.GetString("GAME_CLIENT_LAST_START_TIME"));
        Assert.True(again.HasKey("empty"));
        Assert.Equal(string.Empty, again.GetString("empty", "default"));
    }

    /// <summary>
    /// The share mode is what the other program allows while it holds the file open. On Windows, a
    /// file opened without FileShare.Delete cannot simply be replaced or deleted, so the first two
    /// cases are the hard ones there.
    /// </summary>
    [Theory]
    [InlineData(FileShare.Read)]
    [InlineData(FileShare.ReadWrite)]
    [InlineData(FileShare.ReadWrite | FileShare.Delete)]
    public void A_save_while_another_program_reads_the_file_succeeds_and_loses_nothing(FileShare share)
    {
        using var dir = new TempFolder();
        var path = dir.File("settings.json");
        var store = new SettingsStore(path);
        store.SetInt("FIX_GAME_CLIENT", 1);
        Assert.True(store.Save());
        // Taken before the second save, to compare with what the open reader sees after it.
        var before = File.ReadAllBytes(path);

        using var reader = new FileStream(path, FileMode.Open, FileAccess.Read, share);
        store.SetInt("FIX_GAME_CLIENT", 0);
        store.SetString("GAME_CLIENT_LAST_START_TIME", "2024/1/2 3:04:05");
        Assert.True(store.Save());
        Assert.False(store.IsDirty);

        // The reader still sees the whole file it opened; the next reader sees the whole new one.
        using (var old = new MemoryStream())
        {
            reader.CopyTo(old);
            Assert.Equal(before, old.ToArray());
        }

        var again = new SettingsStore(path);
        // The default of -1 tells a stored 0 apart from a missing key.
        Assert.Equal(0, again.GetInt("FIX_GAME_CLIENT", -1));
        Assert.Equal("2024/1/2 3:04:05", again.GetString("GAME_CLIENT_LAST_START_TIME"));
        Assert.False(File.Exists(path + ".tmp"));
    }

    /// <summary>
    /// Defaults of -1 and "default" show when a getter refuses the stored type. An int 5 reads as
    /// the float 5, but a float 2.5 read as an int gives -1 and is not cut to 2.
    /// </summary>
    [Theory]
    [InlineData("int", "GetInt", "5")]
    [InlineData("int", "GetFloat", "5")]
    [InlineData("int", "GetString", "default")]
    [InlineData("float", "GetInt", "-1")]
    [InlineData("float", "GetFloat", "2.5")]
    [InlineData("float", "GetString", "default")]
    [InlineData("string", "GetInt", "-1")]
    [InlineData("string", "GetFloat", "-1")]
    [InlineData("string", "GetString", "text")]
    [InlineData("none", "GetInt", "-1")]
    public void A_key_is_read_in_its_own_type_and_an_integer_also_as_a_float(string setAs, string getter, string expected)
    {
        using var dir = new TempFolder();
        var store = new SettingsStore(dir.File("s.json"));
        // "none" matches no case, so the key stays unset and the getter must return its default.
        switch (setAs)
        {
            case "int": store.SetInt("k", 5); break;
            case "float": store.SetFloat("k", 2.5f); break;
            case "string": store.SetString("k", "text"); break;
        }

        // The invariant culture keeps 2.5 written with a point on any machine.
        var actual = getter switch
        {
            "GetInt" => store.GetInt("k", -1).ToString(System.Globalization.CultureInfo.InvariantCulture),
            "GetFloat" => store.GetFloat("k", -1f).ToString(System.Globalization.CultureInfo.InvariantCulture),
            _ => store.GetString("k", "default"),
        };
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void Delete_and_delete_all_remove_keys_and_mark_the_store_changed()
    {
        using var dir = new TempFolder();
        var store = new SettingsStore(dir.File("s.json"));
        store.SetInt("a", 1);
        store.SetInt("b", 2);
        // Saving clears the dirty mark, so the check below can only see the change made by
        // DeleteKey.
        store.Save();
        store.DeleteKey("a");
        Assert.False(store.HasKey("a"));
        Assert.True(store.IsDirty);
        store.DeleteAll();
        store.Save();
        // "b" was on disk after the first save, so its absence in a fresh store shows that
        // DeleteAll reached the file.
        Assert.False(new SettingsStore(dir.File("s.json")).HasKey("b"));
    }

    /// <summary>
    /// Some cases are not a JSON object at all, and others are well formed with "k" as their one,
    /// unusable entry. In both the store ends up without "k".
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"k\": 3}")]
    [InlineData("{\"k\": {\"type\": \"int\", \"value\": \"three\"}}")]
    [InlineData("{\"k\": {\"type\": \"blob\", \"value\": 1}}")]
    [InlineData("")]
    public void A_damaged_file_is_reported_set_aside_and_the_store_starts_empty(string content)
    {
        using var dir = new TempFolder();
        using var log = new LogCapture();
        var path = dir.File("settings.json");
        File.WriteAllText(path, content);

        var store = new SettingsStore(path);

        Assert.False(store.HasKey("k"));
        Assert.Contains(log.Messages, m => m.Kind == LogKind.Warning && m.Text.Contains(path, StringComparison.Ordinal));
        Assert.Equal(content, File.ReadAllText(path + ".damaged"));
        // The store must stay usable after the damage: a new value can be set, saved and read
        // back.
        store.SetInt("k", 7);
        Assert.True(store.Save());
        Assert.Equal(7, new SettingsStore(path).GetInt("k"));
    }

    [Fact]
    public void A_failed_save_is_reported_and_the_values_stay()
    {
        using var dir = new TempFolder();
        using var log = new LogCapture();
        // A plain file stands where the path needs a folder, so the save is bound to fail.
        var blocker = dir.File("file");
        File.WriteAllText(blocker, "x");
        var store = new SettingsStore(Path.Combine(blocker, "settings.json"));
        store.SetInt("k", 1);

        Assert.False(store.Save());
        // The store stays dirty after the failure, so the unsaved change is not forgotten.
        Assert.True(store.IsDirty);
        Assert.Equal(1, store.GetInt("k"));
        Assert.Contains(log.Messages, m => m.Kind == LogKind.Error);
    }

    [Fact]
    public void The_application_store_lives_in_the_data_folder_and_is_saved_when_the_loop_quits()
    {
        using var dir = new TempFolder();
        try
        {
            using (var t = new TestLoop())
            {
                // Set before StoredSettings is first used here, so that its file goes into the
                // temporary folder.
                Application.PersistentDataPath = dir.Path;
                StoredSettings.SetInt("GAME_CLIENT_RESTART_TIMES", 2);
                // Quitting is requested first so that Run comes to an end. No Save is called here,
                // so the value can reach the disk only through the loop's shutdown.
                Application.Quit();
                t.Loop.Run();
            }

            Assert.Equal(2, new SettingsStore(dir.File(StoredSettings.FileName)).GetInt("GAME_CLIENT_RESTART_TIMES"));
        }
        finally
        {
            // The path and the store are static and outlive this test. Resetting them in the
            // finally block keeps a failed assertion from passing them on to other tests.
            Application.PersistentDataPath = string.Empty;
            StoredSettings.Reset();
        }
    }
}
