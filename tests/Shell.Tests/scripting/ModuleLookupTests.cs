/*
 * Checks how the script host finds modules and descriptor files in its script package and what
 * Init leaves behind on failure. A test either packs the bed's main script or writes a downloaded
 * package with its own entries, then calls Init and reads a global from the machine or the logged
 * lines. Resources have to be started before a downloaded package is written or the host is
 * initialised. The failing cases checked for it end with luaenv null.
 */
using System.Text;
using Engine;
using Shell.Resources;

namespace Shell.Tests.Scripting;

[Collection(ScriptHostCollection.Name)]
public sealed class ModuleLookupTests : IDisposable
{
    private readonly ScriptHostTestBed _bed = new();

    /// <summary>
    /// The default main script, for tests that bring no entries of their own; a later WithMain
    /// replaces it.
    /// </summary>
    public ModuleLookupTests() => _bed.WithMain("Value = 'main'");

    public void Dispose() => _bed.Dispose();

    [Theory]
    [InlineData("a/b/c.lua", "a.b.c")]
    [InlineData("A\\B\\C.lua", "a.b.c")]
    [InlineData("a/b/c.lua", "A.B.C")]
    [InlineData("ui/main/bak.lua", "ui.main.bak")]
    [InlineData("Lua/UI/Main.lua", "Lua.UI.Main")]
    public void AModuleIsReadFromItsFoldedEntry(string entry, string module)
    {
        _bed.PackAndStartResources();
        // The downloaded main script stores what require returns, so "found" shows both that this
        // package is read in place of the packed one and that the entry matched. Case and the kind
        // of slash do not count: "A\B\C.lua" answers to "a.b.c".
        _bed.WriteDownloadedPackage(LuaManager.ScriptPackagePath,
        [
            new("lua/main.lua", Encoding.UTF8.GetBytes($"Value = require('{module}')")),
            new(entry, Encoding.UTF8.GetBytes("return 'found'")),
        ]);

        Assert.True(_bed.Host.Init(GameLaunch.MainModule));

        Assert.Equal("found", _bed.Host.luaenv!.GetValue("Value"));
    }

    [Fact]
    public void LaterEntriesWinWhenTwoFoldToTheSameName()
    {
        _bed.PackAndStartResources();
        // Both names fold to "x", so the order of the entries decides and swapping them would
        // change the result.
        _bed.WriteDownloadedPackage(LuaManager.ScriptPackagePath,
        [
            new("lua/main.lua", Encoding.UTF8.GetBytes("Value = require('x')")),
            new("X.lua", Encoding.UTF8.GetBytes("return 'first'")),
            new("x.lua", Encoding.UTF8.GetBytes("return 'second'")),
        ]);

        Assert.True(_bed.Host.Init(GameLaunch.MainModule));

        Assert.Equal("second", _bed.Host.luaenv!.GetValue("Value"));
    }

    [Fact]
    public void APrecompiledModuleInThePackageIsRefused()
    {
        byte[] precompiled;
        // A separate machine produces real bytecode with string.dump, so the refusal is tested on
        // a valid chunk and not on random bytes.
        using (var vm = new Platform.Scripting.ScriptVm())
        {
            vm.DoString("function dumped() return string.dump(function() Value = 'precompiled' end) end", "dump");
            using var dumped = vm.GetFunction("dumped")!;
            precompiled = dumped.Invoke<byte[]>()!;
        }
        _bed.PackAndStartResources();
        _bed.WriteDownloadedPackage(LuaManager.ScriptPackagePath,
        [
            new("lua/main.lua", Encoding.UTF8.GetBytes("require('Lua.Compiled')")),
            new("lua/compiled.lua", precompiled),
        ]);

        Assert.False(_bed.Host.Init(GameLaunch.MainModule));

        Assert.True(_bed.LoggedError("precompiled chunk refused"));
        Assert.Null(_bed.Host.luaenv);
    }

    [Fact]
    public void AMissingModuleFailsInitWithTheEntryNameAndSetsTheRepairFlag()
    {
        // The message turns the dots into slashes but keeps the script's spelling, "UI/Main.lua",
        // although the lookup ignores case. The failure also stores 1 under the repair key.
        _bed.WithMain("require 'UI.Main'");
        _bed.PackAndStartResources();

        Assert.False(_bed.Host.Init(GameLaunch.MainModule));

        Assert.True(_bed.LoggedError("file: UI/Main.lua not find!"));
        Assert.True(_bed.LoggedError("LuaManager Init fail! Use time : "));
        Assert.Null(_bed.Host.luaenv);
        Assert.Equal(1, StoredSettings.GetInt(GameLaunch.FixGameClientKey));
    }

    [Fact]
    public void ASuccessfulInitReportsItsTimeAndTheLoaderLeavesTheNameAlone()
    {
        _bed.PackAndStartResources();

        Assert.True(_bed.Host.Init(GameLaunch.MainModule));

        Assert.Contains(_bed.Lines, l => l.Kind == LogKind.Log && l.Text.Contains("Use time : ", StringComparison.Ordinal) && l.Text.EndsWith(" ms", StringComparison.Ordinal));
        // The loader takes the name by reference and could rewrite it; it must come back
        // unchanged.
        var name = "Lua.Main";
        Assert.Equal("Value = 'main'", Encoding.UTF8.GetString(_bed.Host.LuaLoader(ref name)!));
        Assert.Equal("Lua.Main", name);
    }

    [Fact]
    public void AScriptErrorNamesTheModuleFileAndLine()
    {
        _bed.WithMain("local x = 1\nerror('broken main')");
        _bed.PackAndStartResources();

        Assert.False(_bed.Host.Init(GameLaunch.MainModule));

        Assert.Contains(_bed.Errors, e => e.Contains("Lua/Main.lua:2: broken main", StringComparison.Ordinal));
    }

    [Fact]
    public void DescriptorFilesAreFoundByTheirPathLowercasedOnly()
    {
        _bed.With("lua/proto/Game.pb", [1, 2, 3]);
        _bed.PackAndStartResources();
        Assert.True(_bed.Host.Init(GameLaunch.MainModule));

        // Only case is folded here: the mixed-case path matches, but backslashes are not turned
        // into slashes, so the second lookup returns null and logs the path as given.
        Assert.Equal(new byte[] { 1, 2, 3 }, _bed.Host.LoadPbFile("LUA/Proto/GAME.pb"));
        Assert.Null(_bed.Host.LoadPbFile("lua\\proto\\Game.pb"));
        Assert.True(_bed.LoggedError("file: lua\\proto\\Game.pb not find!"));
    }

    [Fact]
    public void ADamagedScriptPackageFailsInit()
    {
        _bed.PackAndStartResources();
        File.WriteAllBytes(DownloadedCopy(), [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13]);

        Assert.False(_bed.Host.Init(GameLaunch.MainModule));

        Assert.True(_bed.LoggedError("LuaManager Init fail!"));
        Assert.Null(_bed.Host.luaenv);
    }

    /// <summary>
    /// Builds the path where a downloaded script package is kept and creates its folder, so the
    /// caller can write there at once. DataPath is read at the call, so resources have to be
    /// started first.
    /// </summary>
    private static string DownloadedCopy()
    {
        var key = ResourceNaming.Key(LuaManager.ScriptPackagePath);
        var file = Base.ResourceManager.DataPath + ResourceNaming.FileName(key, ".bin");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        return file;
    }
}
