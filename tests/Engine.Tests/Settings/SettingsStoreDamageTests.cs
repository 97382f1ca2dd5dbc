/*
 * Checks what the settings store does with a file it cannot fully read, and that damaged content
 * is never lost. Opening a SettingsStore reads the file at once, so each test writes a damaged
 * file, constructs a store and looks at the folder and the log. Two cases differ: a file with some
 * bad keys stays in place and is copied, while an unreadable one is moved away. Copies are named
 * ".damaged", then ".damaged.2" and so on up to a limit.
 */
using Engine.Settings;
using Engine.Tests.Support;

namespace Engine.Tests.Settings;

[Collection(EngineStateCollection.Name)]
public sealed class SettingsStoreDamageTests
{
    /// <summary>
    /// Three good keys, one per type, without the outer braces so that a test can append a bad key.
    /// </summary>
    private const string Valid = """
        "FIX_GAME_CLIENT": {"type": "int", "value": 1},
        "volume": {"type": "float", "value": 0.5},
        "name": {"type": "string", "value": "tarn"}
        """;

    /// <summary>
    /// The cases cover a value that does not fit its type, an unknown, non-text or missing type,
    /// and an entry that is no object. 99999999999 is a whole number but exceeds the int maximum of
    /// 2147483647.
    /// </summary>
    [Theory]
    [InlineData("""{"type": "int", "value": "three"}""")]
    [InlineData("""{"type": "int", "value": 2.5}""")]
    [InlineData("""{"type": "int", "value": 99999999999}""")]
    [InlineData("""{"type": "float", "value": "fast"}""")]
    [InlineData("""{"type": "string", "value": 7}""")]
    [InlineData("""{"type": "blob", "value": 1}""")]
    [InlineData("""{"type": 3, "value": 1}""")]
    [InlineData("""{"value": 1}""")]
    [InlineData("3")]
    public void One_wrongly_typed_key_is_left_out_and_the_keys_beside_it_are_kept(string bad)
    {
        using var dir = new TempFolder();
        using var log = new LogCapture();
        var path = dir.File("settings.json");
        var content = "{" + Valid + ",\n\"bad\": " + bad + "}";
        File.WriteAllText(path, content);

        var store = new SettingsStore(path);

        Assert.Equal(1, store.GetInt("FIX_GAME_CLIENT"));
        Assert.Equal(0.5f, store.GetFloat("volume"));
        Assert.Equal("tarn", store.GetString("name"));
        Assert.False(store.HasKey("bad"));
        // The warning must name both the key and the file, so that the user can find the entry.
        Assert.Contains(log.Messages, m => m.Kind == LogKind.Warning && m.Text.Contains("'bad'", StringComparison.Ordinal) && m.Text.Contains(path, StringComparison.Ordinal));

        // What was left out is kept in a copy, since the next save writes the store without it.
        Assert.Equal(content, File.ReadAllText(path + ".damaged"));
        Assert.True(store.Save());
        var again = new SettingsStore(path);
        Assert.Equal(1, again.GetInt("FIX_GAME_CLIENT"));
        Assert.False(again.HasKey("bad"));
    }

    [Fact]
    public void A_second_damaged_file_does_not_overwrite_the_first_kept_copy()
    {
        using var dir = new TempFolder();
        using var log = new LogCapture();
        var path = dir.File("settings.json");

        File.WriteAllText(path, "{ the first damage");
        _ = new SettingsStore(path);
        File.WriteAllText(path, "{ the second damage");
        _ = new SettingsStore(path);

        Assert.Equal("{ the first damage", File.ReadAllText(path + ".damaged"));
        Assert.Equal("{ the second damage", File.ReadAllText(path + ".damaged.2"));
        Assert.Contains(log.Messages, m => m.Text.Contains(path + ".damaged.2", StringComparison.Ordinal));
        // Neither text is JSON, so each file was moved away and nothing remains at the path.
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void A_file_left_in_place_is_kept_once_however_often_it_is_read()
    {
        using var dir = new TempFolder();
        using var log = new LogCapture();
        var path = dir.File("settings.json");
        // Only "bad" is damaged, so the file stays and the second open meets the same content
        // again. That must not use up another copy name.
        File.WriteAllText(path, "{" + Valid + ", \"bad\": 3}");

        _ = new SettingsStore(path);
        _ = new SettingsStore(path);

        Assert.True(File.Exists(path + ".damaged"));
        Assert.False(File.Exists(path + ".damaged.2"));
    }

    [Fact]
    public void Past_the_last_copy_name_a_damaged_file_is_not_set_aside_and_no_copy_is_lost()
    {
        using var dir = new TempFolder();
        using var log = new LogCapture();
        var path = dir.File("settings.json");
        // The bound is inclusive, so this runs once more than there are copy names. With a limit
        // of 3, "damage 0" to "damage 2" would be set aside and "damage 3" would find no free
        // name.
        for (var i = 0; i <= SettingsStore.MaxDamagedCopies; i++)
        {
            File.WriteAllText(path, "damage " + i);
            var store = new SettingsStore(path);
            Assert.False(store.HasKey("k"));
        }

        Assert.Equal("damage 0", File.ReadAllText(path + ".damaged"));
        // Numbering starts at 2 for the second copy, so the copy with the suffix n holds "damage n
        // - 1".
        Assert.Equal("damage " + (SettingsStore.MaxDamagedCopies - 1), File.ReadAllText(path + ".damaged." + SettingsStore.MaxDamagedCopies));
        Assert.Equal(SettingsStore.MaxDamagedCopies, Directory.GetFiles(dir.Path, "settings.json.damaged*").Length);
        Assert.Contains(log.Messages, m => m.Kind == LogKind.Warning && m.Text.Contains("not set aside", StringComparison.Ordinal));
    }
}
