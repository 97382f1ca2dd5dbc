/*
 * Checks host functions that scripts call for text, server configuration files and the machine
 * description, directly from C# without a script machine. The file test walks one path through
 * success, wrong checksum and failed decoding, so its steps depend on each other's leftovers.
 * DebuggerScope supplies the folder and the captured console lines.
 */
using System.Text.Json;
using Engine;
using Shell.Resources;
using Shell.Tests.Core;
using Tarn.Lua;

namespace Shell.Tests.Scripting;

[Collection(ProcessStateCollection.Name)]
public sealed class ScriptApiServicesTests
{
    /// <summary>
    /// Positions count from one: "ca" starts at zero-based index 2 in "abcabc", so the result is 3.
    /// A missing, empty or null argument case gives -1, not 0.
    /// </summary>
    [Theory]
    [InlineData("abcabc", "ca", 3)]
    [InlineData("abc", "", -1)]
    [InlineData("abc", "x", -1)]
    [InlineData(null, "a", -1)]
    public void StringFind_counts_from_one(string? source, string find, int expected) =>
        Assert.Equal(expected, LuaCallHostFunctions.StringFind(source, find));

    [Fact]
    public void Text_helpers()
    {
        // FixString drops the first character, so a single character leaves an empty string.
        Assert.Equal("", LuaCallHostFunctions.FixString("x"));
        Assert.Equal("bc", LuaCallHostFunctions.FixString("abc"));
        Assert.Equal("a-b-c", LuaCallHostFunctions.StringSub("a b c", " ", "-"));
        Assert.Equal(3, LuaCallHostFunctions.NewIntArray(3).Length);
        Assert.Equal("v", LuaCallHostFunctions.TryGetValue(new System.Collections.Hashtable { ["k"] = "v" }, "k"));
        Assert.Null(LuaCallHostFunctions.TryGetValue(new System.Collections.Hashtable(), "k"));
    }

    [Fact]
    public void A_server_configuration_is_written_only_with_its_crc_and_a_failed_decode_removes_the_old_file()
    {
        using var scope = new DebuggerScope();
        Application.PersistentDataPath = scope.Folder;
        var text = "level = 3\nname = demo\n"u8.ToArray();
        var container = LzmaHelper.CompressBuffer(text);
        // The compressed buffer is cut up as the function expects it: bytes 4 to 8 are the five
        // property bytes and the stream starts at 9. Both go over as int arrays, one number per
        // byte.
        var props = container[4..9].Select(b => (int)b).ToArray();
        var stream = container[9..].Select(b => (int)b).ToArray();
        // The unsigned checksum is reinterpreted as a signed int, so a large value becomes
        // negative instead of throwing.
        var crc = unchecked((int)FileHelper.GetCrc(text));
        var path = Path.Combine(scope.Folder, "server.cfg");

        Assert.True(LuaCallHostFunctions.SaveServerConfigFile(stream, crc, props, text.Length, path));
        Assert.Equal(text, LuaCallHostFunctions.LoadServerConfigFile(path));
        Assert.True(LuaCallHostFunctions.CheckFileCRC(path, crc));

        File.WriteAllText(path, "kept");
        // Decoding works but the checksum is off by one, so the existing file has to survive
        // untouched.
        Assert.False(LuaCallHostFunctions.SaveServerConfigFile(stream, crc + 1, props, text.Length, path));
        Assert.Equal("kept", File.ReadAllText(path));

        // These bytes do not decode, and in that case the old file is removed. A missing file then
        // counts as having checksum 0.
        Assert.False(LuaCallHostFunctions.SaveServerConfigFile([1, 2, 3], crc, props, text.Length, path));
        Assert.False(File.Exists(path));
        Assert.True(LuaCallHostFunctions.CheckFileCRC(path, 0));

        // Outside the data folder nothing is read or written.
        Assert.Null(LuaCallHostFunctions.LoadServerConfigFile("/etc/hostname"));
        Assert.False(LuaCallHostFunctions.SaveServerConfigFile(stream, crc, props, text.Length, "/tmp/../etc/x.cfg"));
        Assert.Contains(scope.Console, l => l.Text == "LUA: can't find config file : /etc/hostname");
    }

    [Fact]
    public void The_machine_description_comes_first_every_value_as_text_without_the_device_name()
    {
        using var scope = new DebuggerScope();
        var alone = JsonDocument.Parse(LuaCallHostFunctions.AddMachineInfo("")).RootElement;
        Assert.False(alone.TryGetProperty("deviceName", out _));
        Assert.Equal(JsonValueKind.String, alone.GetProperty("processorCount").ValueKind);

        var merged = JsonDocument.Parse(LuaCallHostFunctions.AddMachineInfo("""{"level":3,"vip":true,"name":"x"}""")).RootElement;
        var names = merged.EnumerateObject().Select(p => p.Name).ToList();
        // The caller's three values come last and in their own order, after the machine's.
        Assert.Equal(["level", "vip", "name"], names[^3..]);
        Assert.Equal("3", merged.GetProperty("level").GetString());
        Assert.Equal("True", merged.GetProperty("vip").GetString());
        // A caller's key that the machine description already uses is an error, not an override.
        Assert.Throws<ArgumentException>(() => LuaCallHostFunctions.AddMachineInfo("""{"deviceModel":"mine"}"""));
    }
}
