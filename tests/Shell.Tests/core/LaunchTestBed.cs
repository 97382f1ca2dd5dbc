using Engine;
using Engine.Core;
using Platform.Native;
using Shell.Core;
using Shell.Tests.Scripting;

namespace Shell.Tests.Core;

/// <summary>
/// A script host test bed with the launch scene: packs the content and loads "Launch", as the client does. The
/// process's time stands still at <see cref="FixedNow"/>.
/// </summary>
public sealed class LaunchTestBed : IDisposable
{
    public const string Main = """
        local texts = {
          COMMON_TIP = 'Tip', SELFUPDATE_RESTART_MANY_TIMES = 'Restarted many times',
          COMMON_OK = 'OK', COMMON_CANCEL = 'Cancel',
        }
        function GetLanguage(key) return texts[key] or key end
        function StartLuaGame() Debugger.Log('StartLuaGame ran', true) end
        """;

    public static readonly DateTime FixedNow = new(2024, 5, 1, 12, 0, 0, DateTimeKind.Local);

    public LaunchTestBed()
    {
        Bed.WithMain(Main);
        TimeSource.Use(FakeTime.At(FixedNow));
    }

    public ScriptHostTestBed Bed { get; } = new();

    public NativeDialogRequest? Dialog => Bed.Native.Dialogs.OpenDialog;

    public int ScriptStarts => Bed.CountLogged("StartLuaGame ran");

    public SceneObject? LaunchObject { get; private set; }

    /// <summary>Packs the content and loads the launch scene; its routine takes its first step at once.</summary>
    public void Launch()
    {
        Bed.Pack();
        GameLaunchScene.Register(Bed.Loop.Scenes);
        Bed.Loop.Scenes.LoadScene(GameLaunchScene.Name);
        LaunchObject = SceneObject.Find(LuaManager.LaunchObjectName);
        Assert.NotNull(LaunchObject);
    }

    public void RunUntilScriptsStart(int starts = 1) => Bed.FramesUntil(() => ScriptStarts >= starts, what: "StartLuaGame");

    public void RunUntilDialog() => Bed.FramesUntil(() => Dialog is not null, what: "a dialog");

    /// <summary>Answers the open dialog as its button would and lets the answer arrive.</summary>
    public void Answer(bool ok)
    {
        Assert.True(Bed.Native.Dialogs.AnswerOpenDialog(ok));
        Bed.Frames(2);
    }

    public void Dispose() => Bed.Dispose();
}
