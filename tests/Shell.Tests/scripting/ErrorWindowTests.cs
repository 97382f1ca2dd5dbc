/*
 * Checks when a logged error makes the script host restart the client for repair, and how often.
 * The constructor wires the pieces: Debugger hands its log to Host.OnErrorLog, and the scene
 * registered under LaunchSceneName counts its loads in _launchLoads. A test opens the window with
 * Start, logs something, then runs frames so that queued work and the scene load can happen. The
 * outcome is read from the load count and from the repair and restart keys in StoredSettings.
 */
using Engine;
using Engine.Core;

namespace Shell.Tests.Scripting;

/// <summary>
/// The start-up window: from Start until StartUpdate the first logged error turns the client into repair
/// mode and restarts it; here without a launch object, so the restart loads the scene "Launch", which
/// leaves a marker object.
/// </summary>
[Collection(ScriptHostCollection.Name)]
public sealed class ErrorWindowTests : IDisposable
{
    private readonly ScriptHostTestBed _bed = new();
    private int _launchLoads;

    public ErrorWindowTests()
    {
        // Start needs a global StartLuaGame in the script, so even this small main has to define
        // one.
        _bed.WithMain("function StartLuaGame() Started = (Started or 0) + 1 end");
        _bed.Loop.Scenes.Register(LuaManager.LaunchSceneName, _ =>
        {
            _launchLoads++;
            new SceneObject("Marker").SetActive(true);
        });
        _bed.PackAndStartResources();
        Assert.True(_bed.Host.Init(GameLaunch.MainModule));
        // The handler is connected after Init, so the tests begin with a ready machine but a
        // window that is still closed.
        Debugger.Init(_bed.Persistent, _bed.Host.OnErrorLog);
    }

    public void Dispose() => _bed.Dispose();

    [Fact]
    public void AnErrorBeforeStartDoesNothing()
    {
        Debugger.LogError("too early");
        _bed.Frames(2);

        Assert.Equal(0, _launchLoads);
        Assert.False(StoredSettings.HasKey(GameLaunch.FixGameClientKey));
    }

    [Fact]
    public void TheFirstErrorOfTheWindowSetsRepairModeAndRestartsOnce()
    {
        // Starts from 2 so that the 0 read below proves the restart cleared the counter; an
        // untouched key would prove nothing.
        StoredSettings.SetInt(GameLaunch.RestartTimesKey, 2);
        _bed.Host.Start();

        Debugger.LogError("first");
        // An exception counts as an error too, but the first one has already closed the window, so
        // the load count stays at 1.
        Debugger.LogException(new InvalidOperationException("second"));
        _bed.Frames(2);

        Assert.Equal(1, _launchLoads);
        Assert.False(_bed.Host.IsLuaStarting);
        Assert.Equal(1, StoredSettings.GetInt(GameLaunch.FixGameClientKey));
        Assert.Equal(0, StoredSettings.GetInt(GameLaunch.RestartTimesKey));
        // The repair flag has to outlive this Reset, because the client reads it after restarting.
        StoredSettings.Reset();
        Assert.Equal(1, StoredSettings.GetInt(GameLaunch.FixGameClientKey));
    }

    [Fact]
    public void AnErrorAfterStartUpdateDoesNothing()
    {
        _bed.Host.Start();
        _bed.Host.StartUpdate();

        Debugger.LogError("after the update began");
        _bed.Frames(2);

        Assert.Equal(0, _launchLoads);
        Assert.False(StoredSettings.HasKey(GameLaunch.FixGameClientKey));
    }

    [Fact]
    public void WarningsDoNotCount()
    {
        _bed.Host.Start();

        Debugger.LogWarning("only a warning");
        _bed.Frames(2);

        Assert.Equal(0, _launchLoads);
        Assert.True(_bed.Host.IsLuaStarting);
    }

    [Fact]
    public void ErrorsOfOtherThreadsActOnceOnTheMainThreadAtTheNextFrame()
    {
        _bed.Host.Start();
        var mainThread = Environment.CurrentManagedThreadId;
        int? actedOn = null;
        // Registering the same scene name again replaces the constructor's loader; this one also
        // notes the thread it runs on.
        _bed.Loop.Scenes.Register(LuaManager.LaunchSceneName, _ =>
        {
            _launchLoads++;
            actedOn = Environment.CurrentManagedThreadId;
        });

        // Holds the eight workers until all have arrived, so that their errors compete for the
        // single restart.
        using var go = new Barrier(8);
        var threads = Enumerable.Range(0, 8).Select(i => new Thread(() =>
        {
            go.SignalAndWait();
            Debugger.LogError("worker error " + i);
        })
        { IsBackground = true }).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => Assert.True(t.Join(TimeSpan.FromSeconds(30))));

        Assert.Equal(0, _launchLoads);
        Assert.False(StoredSettings.HasKey(GameLaunch.FixGameClientKey));
        // Eight errors leave one queued action, and nothing is stored or loaded until the main
        // thread runs it in the next frame.
        Assert.Equal(1, MainThreadQueue.PendingCount);

        _bed.Frames(1);

        Assert.Equal(1, _launchLoads);
        Assert.Equal(mainThread, actedOn);
        Assert.Equal(1, StoredSettings.GetInt(GameLaunch.FixGameClientKey));
    }

    [Fact]
    public void ASecondWindowsErrorRestartsNoMoreAndSaysWhy()
    {
        _bed.Host.Start();
        Debugger.LogError("first window");
        _bed.Frames(1);
        // A second Init and Start open a new window in the same process. RepairRestarts is static
        // and stays at 1 across them, which is why the next error only logs the warning.
        Assert.True(_bed.Host.Init(GameLaunch.MainModule));
        _bed.Host.Start();

        Debugger.LogError("second window");
        _bed.Frames(1);

        Assert.Equal(1, _launchLoads);
        Assert.Equal(1, LuaManager.RepairRestarts);
        Assert.True(_bed.LoggedWarning("no repair restart: the client was already restarted for repair in this process"));
    }

    [Fact]
    public void ARunningGameClientIsRestartedInsteadOfTheScene()
    {
        var restarts = 0;
        LuaManager.RestartGameClient = () =>
        {
            restarts++;
            // Returning true says that the restart was taken over, so the host doesn't load the
            // launch scene as well.
            return true;
        };
        _bed.Host.Start();

        Debugger.LogError("in game");
        _bed.Frames(1);

        Assert.Equal(1, restarts);
        Assert.Equal(0, _launchLoads);
    }
}
