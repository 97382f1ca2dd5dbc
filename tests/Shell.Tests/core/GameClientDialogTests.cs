/*
 * Opens the quit and repair dialogs through GameClient and checks what each answer changes: the
 * quit request, the stored settings and the serverfiles folder. The constructor creates the client
 * and then a scene object, named as the native receiver, that carries the NativeInterfaceHelper. A
 * test shows a dialog, and Answer replies to it and runs frames until the showing flag clears, so
 * the asserts after it see the finished state.
 */
using Engine;
using Shell.Tests.Scripting;

namespace Shell.Tests.Core;

/// <summary>The repair and quit dialogs, answered through the native host as the window would.</summary>
[Collection(ScriptHostCollection.Name)]
public sealed class GameClientDialogTests : IDisposable
{
    private readonly GameClientBed _bed = new("local Game = define('Game')");

    public GameClientDialogTests()
    {
        _bed.Create();
        new SceneObject(GameLaunch.NativeReceiverName).AddComponent<NativeInterfaceHelper>();
    }

    public void Dispose() => _bed.Dispose();

    private Platform.Native.NativeDialogService Dialogs => _bed.Bed.Native.Dialogs;

    [Fact]
    public void One_quit_dialog_at_a_time_and_another_after_the_answer()
    {
        GameClient.ShowQuitGame();
        // The second request must neither replace the open dialog nor queue behind it, so the
        // waiting count below stays 0.
        GameClient.ShowQuitGame();

        Assert.True(GameClient.isShowing);
        Assert.Equal("text of COMMON_QUIT_GAME", Dialogs.OpenDialog!.Message);
        Assert.Equal("text of COMMON_TIP", Dialogs.OpenDialog.Title);
        Assert.Equal(0, Dialogs.WaitingCount);

        Answer(false);
        Assert.False(GameClient.isShowing);
        Assert.False(Application.IsQuitRequested);

        GameClient.ShowQuitGame();
        Assert.True(Dialogs.IsOpen);
        Answer(true);
        Assert.True(Application.IsQuitRequested);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_repair_dialog_changes_nothing_on_cancel_and_repairs_on_ok(bool ok)
    {
        var serverFiles = Path.Combine(_bed.Bed.Persistent, "serverfiles");
        Directory.CreateDirectory(Path.Combine(serverFiles, "ab"));
        File.WriteAllText(Path.Combine(serverFiles, "ab", "file.ab"), "downloaded");
        // A count of 2 lets both cases be told apart: cancel must leave it at 2, OK must bring it
        // to 0.
        StoredSettings.SetInt(GameLaunch.RestartTimesKey, 2);

        GameClient.ShowFixClient();
        Assert.Equal("text of SELFUPDATE_FIXCLIENT_TIP", Dialogs.OpenDialog!.Message);
        Answer(ok);

        // With ok true the folder is gone, the repair key exists and a quit is requested; with ok
        // false all three are the other way round.
        Assert.Equal(!ok, Directory.Exists(serverFiles));
        Assert.Equal(ok, StoredSettings.HasKey(GameLaunch.FixGameClientKey));
        Assert.Equal(ok ? 0 : 2, StoredSettings.GetInt(GameLaunch.RestartTimesKey));
        Assert.Equal(ok, Application.IsQuitRequested);
        Assert.True(_bed.Bed.Logged("ShowFixClient"));
    }

    /// <summary>
    /// Taking the answer and acting on it are separate steps: the flag clears while frames run, so
    /// asserting straight after AnswerOpenDialog would be too early.
    /// </summary>
    private void Answer(bool ok)
    {
        Assert.True(Dialogs.AnswerOpenDialog(ok));
        _bed.Bed.FramesUntil(() => !NativeFunctions.isShowingDialog, 10, "the dialog's answer");
    }
}
