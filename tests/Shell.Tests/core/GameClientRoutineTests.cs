/*
 * Checks when YieldAndCallback calls back, what stops it, and which steps RestartGame takes. The
 * bed's trace mixes frame stages with the callbacks, so an entry's place shows both its frame and
 * its point within the frame. Most tests run one frame and empty the trace first, which is why
 * their lists begin at sound@1.
 */
using System.Collections;
using Base;
using Shell.Tests.Scripting;

namespace Shell.Tests.Core;

/// <summary>Waiting on the game client (from C# and from a script) and the restart to the launch.</summary>
[Collection(ScriptHostCollection.Name)]
public sealed class GameClientRoutineTests
{
    /// <summary>
    /// Passes nil as the routine from the script's Start, the script's counterpart of the null wait
    /// made from C#.
    /// </summary>
    private const string Game = """
        local Game = define('Game')
        function Game:Start()
            Tarn.Lua.LuaCallHostFunctions.YieldAndCallback(nil, function() Trace('script callback') end)
        end
        """;

    [Fact]
    public void Waiting_for_none_calls_back_one_frame_later()
    {
        using var bed = new GameClientBed("local Game = define('Game')");
        var client = bed.Create();
        bed.Frames(1);
        bed.Take();

        client.YieldAndCallback(null, () => bed.Trace.Add("called"));
        // Even with nothing to wait for, the callback must not run inside the call itself.
        Assert.Empty(bed.Take());
        bed.Frames(2);

        // The callback comes after the timers of the first frame, and the second frame shows that
        // it does not repeat.
        Assert.Equal(["frame", "sound@1", "timers", "called", "frame", "sound@2", "timers"], bed.Take());
    }

    [Fact]
    public void Waiting_for_a_routine_calls_back_once_it_has_ended()
    {
        using var bed = new GameClientBed("local Game = define('Game')");
        var client = bed.Create();
        bed.Frames(1);
        bed.Take();

        var handle = client.YieldAndCallback(Steps(bed.Trace, 2), () => bed.Trace.Add("called"));
        bed.Frames(3);

        // Step 1 runs inside the call, before any frame. Step 2 follows in the first frame; in the
        // second the routine finds its end and the callback runs in that same frame. The third
        // frame adds nothing more.
        Assert.Equal(["step 1", "frame", "sound@1", "timers", "step 2", "frame", "sound@2", "timers", "called", "frame", "sound@3", "timers"], bed.Take());
        Assert.True(handle.IsDone);
    }

    [Fact]
    public void A_script_waits_through_the_script_api()
    {
        using var bed = new GameClientBed(Game);
        bed.Create();
        bed.Take();

        bed.Frames(2);

        // Start makes the call during the first frame, so a wait of one frame puts the callback at
        // the end of the second.
        Assert.Equal(["frame", "sound@0", "timers", "frame", "sound@1", "timers", "script callback"], bed.Take());
    }

    [Fact]
    public void The_waiting_routine_stops_with_the_game_client()
    {
        using var bed = new GameClientBed("local Game = define('Game')");
        var client = bed.Create();
        bed.Frames(1);
        client.YieldAndCallback(null, () => bed.Trace.Add("called"));

        // Disabling the component is enough to end the wait; the client is not destroyed here.
        client.Enabled = false;
        bed.Frames(2);

        Assert.DoesNotContain("called", bed.Take());
    }

    [Fact]
    public void The_restart_closes_the_sockets_and_returns_to_the_launch()
    {
        using var bed = new GameClientBed("local Game = define('Game')");
        var client = bed.Create();
        bed.Take();

        client.RestartGame();

        Assert.Equal(["bundles.clear", "scene:Launch", "assets.unload"], bed.Take());
        Assert.False(client.UdpClient.IsReceiving);
        Assert.NotEqual(TCPClient.State.OK, client.TcpClient.CurrentState);
    }

    [Fact]
    public void A_failing_restart_step_is_logged_and_ends_the_restart()
    {
        using var bed = new GameClientBed("local Game = define('Game')");
        var client = bed.Create();
        bed.Take();
        // The step is traced and then throws. The scene change and the asset unload must not
        // follow, and the error ends in the log instead of reaching the caller.
        bed.Throwing = name => name == "bundles.clear";

        client.RestartGame();

        Assert.Equal(["bundles.clear"], bed.Take());
        Assert.Single(bed.Bed.Errors, e => e.Contains("bundles.clear broke", StringComparison.Ordinal));
    }

    /// <summary>
    /// Traces one step per advance and needs one more advance to end: with count 2 that is step 1,
    /// step 2, then the end.
    /// </summary>
    private static IEnumerator Steps(List<string> trace, int count)
    {
        for (var i = 1; i <= count; i++)
        {
            trace.Add("step " + i);
            yield return null;
        }
    }
}
