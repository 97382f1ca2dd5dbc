using Engine;
using Shell.Core;
using Shell.Tests.Scripting;

namespace Shell.Tests.Core;

/// <summary>
/// A release or restart of the script host that a script asks for while it runs: the machine it runs on
/// outlives the call, and what was asked for happens at the end of the frame. Each case runs through the
/// launch scene, the real machine and real scene loads.
/// </summary>
[Collection(ScriptHostCollection.Name)]
public sealed class ReleaseDuringCallTests : IDisposable
{
    private const string ErrorText = "logged with no launch object";

    private readonly LaunchTestBed _launch = new();

    private ScriptHostTestBed Bed => _launch.Bed;

    public void Dispose() => _launch.Dispose();

    [Theory]
    [InlineData("LuaManager.Instance:Release()", 1)]
    [InlineData("LuaManager.Instance:Init(\"'Lua.Main'\")", 2)]
    public void AReleaseOrInitFromStartLuaGameTakesEffectOnceTheCallHasReturned(string call, int mainRuns)
    {
        WithFirstStart(call, kept: "LuaManager.Instance.luaenv ~= nil");

        _launch.Launch();
        _launch.RunUntilScriptsStart();
        Bed.Frames(3);

        Assert.True(Bed.Logged("kept through the call"));
        Assert.Equal(1, Bed.CountLogged("StartLuaGame returns"));
        Assert.Equal(1, Bed.CountLogged("EndGame ran"));
        Assert.Equal(mainRuns, Bed.CountLogged("main ran"));
        Assert.Equal(mainRuns == 2, Bed.Host.luaenv is not null);
        Assert.Empty(Bed.Errors);
    }

    [Fact]
    public void ARestartFromAScriptOfAGameClientInTheLaunchSceneStartsTheGameAgain()
    {
        WithFirstStart(
            """
            Engine.SceneObject('GameClient'):AddComponent(typeof(GameClient))
            GameClient.Instance:RestartGame()
            GameClient.Instance:RestartGame()
            """,
            kept: "GameClient.Instance ~= nil and LuaManager.Instance.luaenv ~= nil");

        var launchLoads = 0;
        Bed.Loop.Scenes.SceneLoaded += (scene, _) => launchLoads += scene.Name == GameLaunchScene.Name ? 1 : 0;

        _launch.Launch();
        _launch.RunUntilScriptsStart(2);
        Bed.Frames(3);

        Assert.True(Bed.Logged("kept through the call"));
        Assert.Equal(2, launchLoads);
        Assert.Equal(2, Bed.CountLogged("StartLuaGame returns"));
        Assert.Equal(1, Bed.CountLogged("EndGame ran"));
        Assert.Null(GameClient.Instance);
        Assert.NotNull(Bed.Host.luaenv);
        Assert.True(SceneObject.Find(LuaManager.LaunchObjectName)?.ActiveSelf);
        Assert.Empty(Bed.Errors);
    }

    [Theory]
    [InlineData("Base.SceneLoader.LoadScene('Elsewhere')", "Engine.SceneObject.Find('ElsewhereMarker') ~= nil")]
    [InlineData(
        "Base.SceneLoader.LoadScene('Elsewhere') Engine.SceneObject('GameClient'):AddComponent(typeof(GameClient))",
        "GameClient.Instance ~= nil")]
    [InlineData(
        "Engine.SceneObject.Find('Launch'):SetActive(false) Engine.SceneObject('GameClient'):AddComponent(typeof(GameClient))",
        "GameClient.Instance ~= nil")]
    public void AnErrorInTheWindowWithNoActiveLaunchObjectRestartsOnceTheCallHasReturned(string away, string kept)
    {
        Bed.Loop.Scenes.Register("Elsewhere", scene => _ = new SceneObject("ElsewhereMarker"));
        WithFirstStart(away + "\nDebugger.LogError('" + ErrorText + "')", kept);

        _launch.Launch();
        _launch.RunUntilScriptsStart(2);
        Bed.Frames(3);

        Assert.True(Bed.Logged("kept through the call"));
        Assert.Equal(2, Bed.CountLogged("StartLuaGame returns"));
        Assert.Equal(1, Bed.CountLogged("EndGame ran"));
        // The restart was a repair start, which ends repair mode once the scripts start again.
        Assert.Equal(1, Bed.CountLogged("the repair flag is cleared"));
        Assert.True(SceneObject.Find(LuaManager.LaunchObjectName)?.ActiveSelf);
        Assert.Null(SceneObject.Find("ElsewhereMarker"));
        Assert.Null(GameClient.Instance);
        Assert.Single(Bed.Errors, e => e.Contains(ErrorText, StringComparison.Ordinal));
        Assert.DoesNotContain(Bed.Lines, l => l.Kind == LogKind.Exception);
    }

    /// <summary>
    /// Scripts whose StartLuaGame does <paramref name="firstStart"/> on the process's first start only, then
    /// says whether <paramref name="kept"/> still holds before it returns.
    /// </summary>
    private void WithFirstStart(string firstStart, string kept) => Bed.WithMain(LaunchTestBed.Main + $$"""

        Debugger.Log('main ran', true)
        function StartLuaGame()
          Debugger.Log('StartLuaGame ran', true)
          local starts = Engine.StoredSettings.GetInt('TEST_STARTS', 0)
          Engine.StoredSettings.SetInt('TEST_STARTS', starts + 1)
          if starts == 0 then
            {{firstStart}}
            if {{kept}} then Debugger.Log('kept through the call', true) end
          end
          Debugger.Log('StartLuaGame returns', true)
        end
        function EndGame() Debugger.Log('EndGame ran', true) end
        """);
}
