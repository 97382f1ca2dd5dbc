/*
 * Checks the table of Lua functions that the host calls, HostCallLuaFunctions, through the life of
 * a script machine. Init runs main.lua and binds the globals that are functions; the Call methods
 * then go through the bound entries and give an empty result where there is none. Release, or a
 * later Init that fails, runs the script's EndGame, drops the machine and empties the table. The
 * last tests go the other way, with scripts that use the host and build scene objects. Results are
 * read from script globals, the table and the bed's log.
 */
using System.Text;
using Engine;
using Platform.Scripting;
using Tarn.Lua;

namespace Shell.Tests.Scripting;

/// <summary>
/// The table under test is static, so these tests mustn't run beside others that start a host; a
/// shared collection keeps them in sequence.
/// </summary>
[Collection(ScriptHostCollection.Name)]
public sealed class HostCallTableTests : IDisposable
{
    /// <summary>
    /// Defines some of the functions the host looks for and leaves others out. GetGatewayUrl is a
    /// string on purpose, to show that a global of the wrong kind isn't bound.
    /// </summary>
    private const string Main = """
        local Point = {}
        Point.__index = Point
        function Point:Length2() return self.x * self.x + self.y * self.y end
        function NewLuaObject(name, ...)
          if name == 'Point' then
            local x, y = ...
            return setmetatable({ x = x, y = y }, Point)
          end
        end
        function DispatchServerMsg(buf)
          Length = #buf
          Hex = (buf:gsub('.', function(c) return string.format('%02x', c:byte()) end))
        end
        function GetLanguage(key) return 'text of ' .. key end
        function NativeCallback(s) Native = s end
        GetGatewayUrl = 'not a function'
        function EndGame() Debugger.Log('EndGame ran', true) end
        """;

    private readonly ScriptHostTestBed _bed = new();

    /// <summary>
    /// Sets the script without packing it, so a test can still replace it or add files before it
    /// calls PackAndStartResources.
    /// </summary>
    public HostCallTableTests() => _bed.WithMain(Main);

    public void Dispose() => _bed.Dispose();

    [Fact]
    public void DefinedGlobalsAreBoundAndTheOthersStayEmpty()
    {
        _bed.PackAndStartResources();
        Assert.True(_bed.Host.Init(GameLaunch.MainModule));

        Assert.NotNull(HostCallLuaFunctions.NewLuaObject);
        Assert.NotNull(HostCallLuaFunctions.DispatchServerMsg);
        Assert.NotNull(HostCallLuaFunctions.GetLanguage);
        Assert.NotNull(HostCallLuaFunctions.NativeCallback);
        Assert.Null(HostCallLuaFunctions.GetGatewayUrl);
        Assert.Null(HostCallLuaFunctions.GetGatewayUrl2);
        Assert.Null(HostCallLuaFunctions.GetGatewayStr);
        Assert.Null(HostCallLuaFunctions.StartBGM);
        Assert.Null(HostCallLuaFunctions.LoadResourceFinished);
        Assert.Null(HostCallLuaFunctions.DownloadFileFinished);

        Assert.Equal("text of COMMON_OK", HostCallLuaFunctions.CallGetLanguage("COMMON_OK"));
        // An empty entry gives "" here, and the void call to StartBGM below does nothing, so
        // callers needn't test the table first.
        Assert.Equal("", HostCallLuaFunctions.CallGetGatewayUrl());
        Assert.Equal("", HostCallLuaFunctions.CallGetGatewayStr("x"));
        HostCallLuaFunctions.CallStartBGM();
        HostCallLuaFunctions.CallNativeCallback("中文 reply");
        Assert.Equal("中文 reply", _bed.Host.luaenv!.GetValue("Native"));
    }

    [Fact]
    public void NewLuaObjectPassesItsArgumentsOneByOne()
    {
        _bed.PackAndStartResources();
        Assert.True(_bed.Host.Init(GameLaunch.MainModule));

        using var point = HostCallLuaFunctions.CallNewLuaObject("Point", 3, 4);

        Assert.NotNull(point);
        // Lua integers arrive as long, hence 3L for the int passed in.
        Assert.Equal(3L, point.GetValue("x"));
        using var length = point.GetFunction("Length2");
        // The object is passed as self, as Lua's colon call would do: 3 * 3 + 4 * 4 = 25.
        Assert.Equal(25L, length!.Invoke<long>(point));
        // For a name it doesn't know, the script function returns nothing, which becomes null.
        Assert.Null(HostCallLuaFunctions.CallNewLuaObject("Unknown"));
    }

    [Fact]
    public void ServerMessagesReachTheScriptByteForByte()
    {
        _bed.PackAndStartResources();
        Assert.True(_bed.Host.Init(GameLaunch.MainModule));
        // Each byte value once, then the three UTF-8 bytes of a character, then C3 28, which isn't
        // valid UTF-8, and a closing zero: 262 bytes. A detour through text, or a stop at the
        // first zero, would change the length or the hex.
        var message = Enumerable.Range(0, 256).Select(i => (byte)i).Concat(Encoding.UTF8.GetBytes("中")).Concat(new byte[] { 0xC3, 0x28, 0 }).ToArray();

        HostCallLuaFunctions.CallDispatchServerMsg(message);

        Assert.Equal((long)message.Length, _bed.Host.luaenv!.GetValue("Length"));
        Assert.Equal(Convert.ToHexStringLower(message), _bed.Host.luaenv.GetValue("Hex"));
    }

    [Fact]
    public void ReleaseCallsEndGameAndEmptiesEveryEntry()
    {
        _bed.PackAndStartResources();
        Assert.True(_bed.Host.Init(GameLaunch.MainModule));
        // Keeps the delegate beyond the release: the table forgets it, but a caller may still hold
        // it.
        var bound = HostCallLuaFunctions.GetLanguage!;

        _bed.Host.Release();

        Assert.True(_bed.Logged("EndGame ran"));
        Assert.Null(_bed.Host.luaenv);
        Assert.True(HostCallLuaFunctions.IsEmpty);
        Assert.Equal("", HostCallLuaFunctions.CallGetLanguage("COMMON_OK"));
        Assert.Null(HostCallLuaFunctions.CallNewLuaObject("Point", 1, 2));
        // With the table empty the message is dropped and nothing is thrown.
        HostCallLuaFunctions.CallDispatchServerMsg([1, 2, 3]);
        // The held delegate belongs to the ended machine, so it throws, unlike the Call method
        // above, which gives "".
        Assert.Throws<ObjectDisposedException>(() => bound("COMMON_OK"));
    }

    [Fact]
    public void AFailingEndGameIsLoggedAndTheReleaseGoesOn()
    {
        // Replaces the constructor's main script before anything is packed.
        _bed.WithMain("function EndGame() error('end failed') end");
        _bed.PackAndStartResources();
        Assert.True(_bed.Host.Init(GameLaunch.MainModule));

        _bed.Host.Release();

        Assert.Contains(_bed.Lines, l => l.Kind == LogKind.Exception && l.Text.Contains("end failed", StringComparison.Ordinal));
        Assert.Null(_bed.Host.luaenv);
    }

    [Fact]
    public void AFailedInitAfterASuccessfulOneEndsTheOldMachineAndEmptiesTheTable()
    {
        _bed.PackAndStartResources();
        Assert.True(_bed.Host.Init(GameLaunch.MainModule));
        // A downloaded package is used in place of the packed one at the next Init, so this
        // main.lua runs and fails.
        _bed.WriteDownloadedPackage(LuaManager.ScriptPackagePath, [new("lua/main.lua", Encoding.UTF8.GetBytes("error('second start fails')"))]);

        Assert.False(_bed.Host.Init(GameLaunch.MainModule));

        // The old machine was ended in the normal way, with its EndGame, although the new one
        // never came up.
        Assert.True(_bed.Logged("EndGame ran"));
        Assert.Null(_bed.Host.luaenv);
        Assert.True(HostCallLuaFunctions.IsEmpty);
    }

    [Fact]
    public void StartWithoutStartLuaGameThrowsWithTheWindowOpen()
    {
        _bed.PackAndStartResources();
        Assert.True(_bed.Host.Init(GameLaunch.MainModule));

        var error = Assert.Throws<InvalidOperationException>(_bed.Host.Start);

        Assert.Contains("StartLuaGame", error.Message, StringComparison.Ordinal);
        // The flag is set before StartLuaGame is called and isn't taken back when that fails, so
        // errors logged afterwards still count as start-up errors.
        Assert.True(_bed.Host.IsLuaStarting);
    }

    [Fact]
    public void TheScriptsReachTheHostAndItsDataFiles()
    {
        // The body of main runs during Init, so LuaManager.Instance must already be usable at that
        // point.
        _bed.WithMain("""
            local host = LuaManager.Instance
            host:LoadConfigBinFile()
            Items = host:LoadConfigFile('Items')
            ItemsType = type(Items)
            Missing = host:LoadConfigFile('Nope') == nil
            """).With("data/Items.bytes", "items");

        _bed.PackAndStartResources();
        Assert.True(_bed.Host.Init(GameLaunch.MainModule));

        // The byte array reaches the script as a Lua string, not as an array object.
        Assert.Equal("string", _bed.Host.luaenv!.GetValue("ItemsType"));
        Assert.Equal("items", _bed.Host.luaenv.GetValue("Items"));
        Assert.Equal(true, _bed.Host.luaenv.GetValue("Missing"));
    }

    [Fact]
    public void TheScriptsBuildInterfaceObjectsWithTypeof()
    {
        // The value isn't needed, only the effect of reading the property before the script makes
        // scene objects in Init.
        _ = _bed.Loop;
        _bed.WithMain("""
            local go = Engine.SceneObject('Screen')
            go:AddComponent(typeof(Engine.UI.Canvas))
            local child = Engine.SceneObject('Label')
            child.Transform:SetParent(go.Transform, false)
            local text = child:AddComponent(typeof(Engine.UI.Text))
            text.Content = '你好'
            child.Transform.AnchorMax = System.Numerics.Vector2(1, 1)
            """);

        _bed.PackAndStartResources();
        Assert.True(_bed.Host.Init(GameLaunch.MainModule));

        var label = SceneObject.Find("Screen/Label");
        Assert.Equal("你好", label!.GetComponent<Engine.UI.Text>()!.Content);
        // The script made the label as a plain scene object; the cast shows that adding the Text
        // gave it a RectTransform, and the lookup by path shows that it kept its parent.
        Assert.Equal(new System.Numerics.Vector2(1, 1), ((Engine.UI.RectTransform)label.Transform).AnchorMax);
    }
}
