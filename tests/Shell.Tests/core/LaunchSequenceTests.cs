/*
 * Runs the whole launch routine on a LaunchTestBed with a fixed clock and checks its ways out:
 * scripts started, restart dialog, failure dialog or repair. State passes between launches through
 * StoredSettings, where the restart count, last start time and repair flag are kept, so tests seed
 * those keys before Launch. They then run frames until the scripts start or a dialog opens, and
 * answer the dialog. Switching the launch object off and on runs the routine again within one
 * test.
 */
using Engine;
using Engine.Settings;
using Shell.Core;
using Shell.Tests.Scripting;

namespace Shell.Tests.Core;

[Collection(ScriptHostCollection.Name)]
public sealed class LaunchSequenceTests : IDisposable
{
    private readonly LaunchTestBed _launch = new();

    private ScriptHostTestBed Bed => _launch.Bed;

    public void Dispose() => _launch.Dispose();

    [Fact]
    public void TheFirstLaunchCountsOneStoresItsTimeAndStartsTheScripts()
    {
        _launch.Launch();
        _launch.RunUntilScriptsStart();

        Assert.Equal(1, StoredSettings.GetInt(GameLaunch.RestartTimesKey));
        Assert.Equal(GameLaunchRestartGuard.Format(LaunchTestBed.FixedNow), StoredSettings.GetString(GameLaunch.LastStartTimeKey));
        Assert.Null(_launch.Dialog);
        Assert.Equal(30, Time.TargetFrameRate);
        Assert.Equal(SleepTimeout.NeverSleep, Application.SleepTimeout);
        Assert.True(Bed.Host.IsLuaStarting);
        Assert.Single(EngineObject.FindObjectsOfType<NativeInterfaceHelper>());
        Assert.Equal(Time.FrameCount, Interlocked.Read(ref Debugger.frameCount));
        Assert.Empty(Bed.Errors);
    }

    [Fact]
    public void TheRepairFlagSkipsTheGuard()
    {
        // Without the flag this launch would be the third quick one and ask.
        var last = GameLaunchRestartGuard.Format(LaunchTestBed.FixedNow.AddMinutes(-1));
        StoredSettings.SetInt(GameLaunch.FixGameClientKey, 1);
        StoredSettings.SetInt(GameLaunch.RestartTimesKey, 2);
        StoredSettings.SetString(GameLaunch.LastStartTimeKey, last);

        _launch.Launch();
        _launch.RunUntilScriptsStart();

        Assert.Null(_launch.Dialog);
        // An unchanged start time shows that the guard did not run, since it would have stored the
        // fixed time; nor did the count go from 2 to 3.
        Assert.Equal(last, StoredSettings.GetString(GameLaunch.LastStartTimeKey));
        Assert.NotEqual(3, StoredSettings.GetInt(GameLaunch.RestartTimesKey));
    }

    [Fact]
    public void ARepairStartEndsRepairModeSoTheNextLaunchIsANormalOne()
    {
        StoredSettings.SetInt(GameLaunch.FixGameClientKey, 1);
        StoredSettings.SetInt(GameLaunch.RestartTimesKey, 2);

        _launch.Launch();
        _launch.RunUntilScriptsStart();

        Assert.True(Bed.LoggedError("Run to fix game client!!"));
        Assert.Equal(0, StoredSettings.GetInt(GameLaunch.FixGameClientKey));
        Assert.Equal(0, StoredSettings.GetInt(GameLaunch.RestartTimesKey));
        // A fresh store reads the settings file itself, which proves that the cleared flag was
        // saved. The default of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, new SettingsStore(Path.Combine(Bed.Persistent, StoredSettings.FileName)).GetInt(GameLaunch.FixGameClientKey, -1));

        _launch.LaunchObject!.SetActive(false);
        _launch.LaunchObject.SetActive(true);
        // The argument is the total number of script starts in this test, so 2 waits for one more.
        _launch.RunUntilScriptsStart(2);

        // The repair message is still logged just once, and the count goes from 0 to 1 as on any
        // normal launch.
        Assert.Equal(1, Bed.CountLogged("Run to fix game client!!"));
        Assert.Equal(1, StoredSettings.GetInt(GameLaunch.RestartTimesKey));
        Assert.Equal(GameLaunchRestartGuard.Format(LaunchTestBed.FixedNow), StoredSettings.GetString(GameLaunch.LastStartTimeKey));
    }

    [Fact]
    public void AnUnreadablePackageShowsTheFailureDialogWithoutTriesAndWithoutARepair()
    {
        var tries = 0;
        GameLaunch.InitResourceManager = () =>
        {
            tries++;
            return true;
        };
        Shell.Core.GameLaunchPackage.Problem = "zip: no end of central directory record";

        _launch.Launch();
        _launch.RunUntilDialog();

        Assert.Equal(0, tries);
        Assert.True(Bed.LoggedError("zip: no end of central directory record"));
        Assert.Equal("游戏运行不起来，程序出来背锅啦！！！", _launch.Dialog!.Message);

        _launch.Answer(ok: true);

        Assert.True(Application.IsQuitRequested);
        // Unlike the failure after five resource tries, this one leaves no repair flag behind.
        Assert.False(StoredSettings.HasKey(GameLaunch.FixGameClientKey));
        Assert.Equal(0, _launch.ScriptStarts);
    }

    [Fact]
    public void AThirdQuickLaunchAsksAndCancelGoesOnWithTheCountCleared()
    {
        // Two counted starts, the last a minute ago, make this launch the third quick one, which
        // is when the guard asks.
        StoredSettings.SetInt(GameLaunch.RestartTimesKey, 2);
        StoredSettings.SetString(GameLaunch.LastStartTimeKey, GameLaunchRestartGuard.Format(LaunchTestBed.FixedNow.AddMinutes(-1)));

        _launch.Launch();
        _launch.RunUntilDialog();

        Assert.Equal(("Tip", "Restarted many times", "OK", "Cancel"), (_launch.Dialog!.Title, _launch.Dialog.Message, _launch.Dialog.OkText, _launch.Dialog.CancelText));
        // The routine must wait for the answer, so a few frames with the dialog open start no
        // scripts.
        Bed.Frames(5);
        Assert.Equal(0, _launch.ScriptStarts);

        _launch.Answer(ok: false);
        _launch.RunUntilScriptsStart();

        // Cancel clears the count instead of storing 3, and the start time moves on to now, so the
        // next launch does not ask straight away.
        Assert.Equal(0, StoredSettings.GetInt(GameLaunch.RestartTimesKey));
        Assert.Equal(GameLaunchRestartGuard.Format(LaunchTestBed.FixedNow), StoredSettings.GetString(GameLaunch.LastStartTimeKey));
        Assert.Equal(0, StoredSettings.GetInt(GameLaunch.FixGameClientKey));
        Assert.False(Application.IsQuitRequested);
    }

    [Fact]
    public void OkOnTheRestartDialogSetsRepairModeQuitsAndStartsNoScripts()
    {
        var last = GameLaunchRestartGuard.Format(LaunchTestBed.FixedNow.AddMinutes(-1));
        // A count already past the limit must ask as well, not only the step from 2 to 3.
        StoredSettings.SetInt(GameLaunch.RestartTimesKey, 4);
        StoredSettings.SetString(GameLaunch.LastStartTimeKey, last);

        _launch.Launch();
        _launch.RunUntilDialog();
        _launch.Answer(ok: true);
        Bed.Frames(5);

        Assert.True(Application.IsQuitRequested);
        Assert.Equal(0, _launch.ScriptStarts);
        Assert.Equal(1, StoredSettings.GetInt(GameLaunch.FixGameClientKey));
        Assert.Equal(0, StoredSettings.GetInt(GameLaunch.RestartTimesKey));
        // OK quits before the start time is stored, so the old value stays, in contrast to cancel.
        Assert.Equal(last, StoredSettings.GetString(GameLaunch.LastStartTimeKey));
        Assert.True(Bed.Logged("QuiteGame!"));
    }

    [Fact]
    public void FiveFailedResourceStartsShowTheFailureDialogAndNoScripts()
    {
        var tries = 0;
        // Failing on each call makes the launch use up its tries; the counter shows that it stops
        // at InitTries.
        GameLaunch.InitResourceManager = () =>
        {
            tries++;
            return false;
        };

        _launch.Launch();
        _launch.RunUntilDialog();

        Assert.Equal(GameLaunch.InitTries, tries);
        Assert.True(Bed.LoggedError("Game Init fail!!!"));
        Assert.Equal(("提示", "游戏运行不起来，程序出来背锅啦！！！", "确认", ""), (_launch.Dialog!.Title, _launch.Dialog.Message, _launch.Dialog.OkText, _launch.Dialog.CancelText));
        // The script host is not touched when the resources fail: there is no machine and no Init
        // in the log.
        Assert.Null(Bed.Host.luaenv);
        Assert.Equal(0, Bed.CountLogged("LuaManager Init"));

        // The dialog has no cancel text, and the false answer must still lead to a quit with the
        // repair flag set.
        _launch.Answer(ok: false);

        Assert.Equal(1, StoredSettings.GetInt(GameLaunch.FixGameClientKey));
        Assert.True(Application.IsQuitRequested);
        Assert.Equal(0, _launch.ScriptStarts);
    }

    [Fact]
    public void AMainModuleThatFailsFiveTimesShowsTheFailureDialog()
    {
        Bed.WithMain("error('the main module is broken')");

        _launch.Launch();
        _launch.RunUntilDialog();

        // Here the resources start but the main module raises an error on each try, so the same
        // limit and the same dialog apply to the script host.
        Assert.Equal(GameLaunch.InitTries, Bed.CountLogged("LuaManager Init fail!"));
        Assert.Equal("游戏运行不起来，程序出来背锅啦！！！", _launch.Dialog!.Message);
        Assert.Equal(1, StoredSettings.GetInt(GameLaunch.FixGameClientKey));
    }

    [Fact]
    public void AFailedScriptStartSetsTheRepairFlagEvenWhenALaterTrySucceeds()
    {
        // The try count is kept in the stored settings because each Init runs the main module
        // afresh and Lua variables would be lost. The first try reads 0, writes 1 and fails; the
        // second reads 1, writes 2 and goes through.
        Bed.WithMain(LaunchTestBed.Main + """

            local tries = Engine.StoredSettings.GetInt('TEST_TRIES', 0)
            Engine.StoredSettings.SetInt('TEST_TRIES', tries + 1)
            if tries == 0 then error('the first try fails') end
            """);

        _launch.Launch();
        _launch.RunUntilScriptsStart();

        Assert.Equal(2, StoredSettings.GetInt("TEST_TRIES"));
        // The flag from the failed first try outlives the success, so the next launch is a repair.
        // The restart count is absent, although an undisturbed first launch leaves 1 there.
        Assert.Equal(1, StoredSettings.GetInt(GameLaunch.FixGameClientKey));
        Assert.False(StoredSettings.HasKey(GameLaunch.RestartTimesKey));
        Assert.Null(_launch.Dialog);
    }

    [Fact]
    public void ASecondRunOfTheRoutineSkipsTheOneTimeSetUp()
    {
        _launch.Launch();
        _launch.RunUntilScriptsStart();
        // The asserts read the log file, so pending lines have to be written out first.
        Bed.Flush();
        var logFile = Path.Combine(Bed.Persistent, "log.txt");
        // Splitting at the marker gives one piece more than there are matches; dropping the first
        // piece leaves one item per match.
        Assert.Single(File.ReadAllText(logFile).Split("StartLuaGame ran")[1..]);

        _launch.LaunchObject!.SetActive(false);
        _launch.LaunchObject.SetActive(true);
        _launch.RunUntilScriptsStart(2);
        Bed.Flush();

        Assert.Single(EngineObject.FindObjectsOfType<NativeInterfaceHelper>());
        // Two matches mean that the second run kept the first run's log and did not write its own
        // lines twice.
        Assert.Equal(2, File.ReadAllText(logFile).Split("StartLuaGame ran").Length - 1);
    }

    [Theory]
    [InlineData("Debugger.LogError('logged in the window')")]
    [InlineData("error('thrown out of StartLuaGame')")]
    public void AnErrorInTheWindowRestartsTheLaunchOnceInRepairMode(string fault)
    {
        // The doubled dollar sign makes only double braces insert a value, here the fault under
        // test. The fault stays in the main module, so the restarted launch meets it again.
        Bed.WithMain($$"""
            function StartLuaGame()
              Debugger.Log('StartLuaGame ran', true)
              {{fault}}
            end
            function EndGame() Debugger.Log('EndGame ran', true) end
            """);

        _launch.Launch();
        _launch.RunUntilScriptsStart(2);
        // Extra frames give an unwanted third start the time to show itself.
        Bed.Frames(10);

        // The first error ends the running game, hence one EndGame, and starts the launch again.
        // The second happens in repair mode and only logs the "no repair restart" warning; without
        // that stop a lasting fault would restart without end.
        Assert.Equal(2, _launch.ScriptStarts);
        Assert.Equal(1, Bed.CountLogged("EndGame ran"));
        Assert.Equal(1, StoredSettings.GetInt(GameLaunch.FixGameClientKey));
        Assert.Equal(0, StoredSettings.GetInt(GameLaunch.RestartTimesKey));
        Assert.True(Bed.LoggedWarning("no repair restart"));
        Assert.True(_launch.LaunchObject!.ActiveSelf);
    }
}
