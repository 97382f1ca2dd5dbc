using Base;
using Engine;
using Engine.Assets;
using Shell.Tests.Scripting;

namespace Shell.Tests.Core;

/// <summary>
/// Asynchronous resource and scene loads run on the game client: a restart of the client ends them, so that
/// nothing of the game before the restart arrives in the game after it.
/// </summary>
[Collection(ScriptHostCollection.Name)]
public sealed class GameClientRestartLoadTests : IDisposable
{
    private readonly LaunchTestBed _launch = new();

    public GameClientRestartLoadTests()
    {
        // The scripts' first start makes a game client in the launch scene, as the demo does.
        Bed.WithMain(LaunchTestBed.Main + """

            function StartLuaGame()
              Debugger.Log('StartLuaGame ran', true)
              local starts = Engine.StoredSettings.GetInt('TEST_STARTS', 0)
              Engine.StoredSettings.SetInt('TEST_STARTS', starts + 1)
              if starts == 0 then Engine.SceneObject('GameClient'):AddComponent(typeof(GameClient)) end
            end
            """);
        Bed.With("bundles/Data/A.txt", "a").With("bundles/Data/B.txt", "b")
            .With("bundles/Data/Top.json", """["Assets/GameResources/Data/A.txt","Assets/GameResources/Data/B.txt"]""");
        Bed.Loop.Scenes.Register("Away", scene => _ = new SceneObject("AwayMarker"));
    }

    private ScriptHostTestBed Bed => _launch.Bed;

    public void Dispose() => _launch.Dispose();

    [Theory]
    [InlineData("asset")]
    [InlineData("scene")]
    public void ALoadInFlightWhenTheClientRestartsNeverArrives(string load)
    {
        _launch.Launch();
        _launch.RunUntilScriptsStart();
        var client = GameClient.Instance;
        Assert.NotNull(client);
        var callbacks = 0;

        if (load == "asset")
        {
            ResourceLoader.LoadAsync("Data/Top.json", typeof(TextAsset), _ => callbacks++);
            Assert.True(ResourceLoader.IsAsyncLoading);
        }
        else
        {
            SceneLoader.LoadSceneAsync("Away");
        }

        client.RestartGame();
        _launch.RunUntilScriptsStart(2);
        Bed.Frames(30);

        Assert.False(client.IsAlive);
        Assert.Equal(0, callbacks);
        Assert.False(ResourceLoader.IsAsyncLoading);
        Assert.Null(SceneObject.Find("AwayMarker"));
        Assert.True(SceneObject.Find(LuaManager.LaunchObjectName)?.ActiveSelf);
        Assert.Empty(Bed.Errors);
    }
}
