/*
 * Checks who owns the script machine that LaunchPreparation builds ahead of the host's first
 * start. The host's Init takes the prepared machine, a later Init builds its own, and disposing
 * the preparation withdraws a machine that was not taken. Each test packs and starts the resources
 * before it starts the preparation.
 */
using Shell.Core;
using Shell.Tests.Scripting;

namespace Shell.Tests.Core;

/// <summary>The script machine built beside the window's opening, and the host's first start that takes it.</summary>
[Collection(ScriptHostCollection.Name)]
public sealed class LaunchPreparationTests : IDisposable
{
    /// <summary>
    /// Reached is true only if the Debugger and LuaManager globals and pbc's encode exist while the
    /// main module runs.
    /// </summary>
    private const string Main = """
        local pbc = require 'pbc'
        Reached = Debugger ~= nil and LuaManager ~= nil and pbc.encode ~= nil
        function GetLanguage(key) return '[' .. key .. ']' end
        """;

    private readonly ScriptHostTestBed _bed = new();

    public LaunchPreparationTests() => _bed.WithMain(Main);

    public void Dispose() => _bed.Dispose();

    [Fact]
    public void TheFirstStartRunsOnThePreparedMachineAndTheNextBuildsItsOwn()
    {
        _bed.PackAndStartResources();
        using var preparation = LaunchPreparation.Start();

        Assert.True(_bed.Host.Init(GameLaunch.MainModule), string.Join(" | ", _bed.Errors));
        // Null here shows that Init took the machine, as it can be handed out only once.
        Assert.Null(LaunchPreparation.TakeMachine());
        Assert.Equal(true, _bed.Host.luaenv!.GetValue("Reached"));
        Assert.Equal("[KEY]", Tarn.Lua.HostCallLuaFunctions.CallGetLanguage("KEY"));

        var first = _bed.Host.luaenv;
        Assert.True(_bed.Host.Init(GameLaunch.MainModule), string.Join(" | ", _bed.Errors));
        // The second Init must replace the machine and dispose the first, not run the main module
        // on it again.
        Assert.NotSame(first, _bed.Host.luaenv);
        Assert.True(first.IsDisposed);
        Assert.Equal(true, _bed.Host.luaenv!.GetValue("Reached"));
    }

    [Fact]
    public void TheDecoderIsWarmedWithAContainerItDecodes() =>
        Assert.Equal("launch preparation"u8.ToArray(), LzmaHelper.DecompressBuffer(LaunchPreparation.WarmLzma.ToArray()));

    [Fact]
    public void AMachineNobodyTookGoesWithItsPreparation()
    {
        _bed.PackAndStartResources();
        // Disposed before any Init, so the host has to manage without a prepared machine.
        LaunchPreparation.Start().Dispose();

        Assert.Null(LaunchPreparation.TakeMachine());
        Assert.True(_bed.Host.Init(GameLaunch.MainModule), string.Join(" | ", _bed.Errors));
        Assert.Equal(true, _bed.Host.luaenv!.GetValue("Reached"));
    }
}
