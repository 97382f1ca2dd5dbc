/*
 * Runs a GameClient on a GameClientBed and compares the order of its work with an expected list.
 * The bed's fakes and the Lua class in TracingGame write to one shared trace, so native stages and
 * script hooks appear in one sequence. Take returns the entries gathered so far and empties the
 * trace; tests call it after their set-up so that only the step under test is compared. Tests with
 * server messages use a real loopback socket and must wait for the bytes before running a frame.
 */
using System.Net.Sockets;
using Base;
using Engine;
using Shell.Tests.Core.Net;
using Shell.Tests.Scripting;

namespace Shell.Tests.Core;

/// <summary>The game client's creation, frames, pause, focus, quit and destruction, as one recorded trace.</summary>
[Collection(ScriptHostCollection.Name)]
public sealed class GameClientLifeTests
{
    /// <summary>
    /// BreakUpdate and BreakDestroy are unset globals, so the hooks succeed until a test sets one
    /// on the machine. Update raises its error before tracing, so a broken update leaves no entry;
    /// OnDestroy traces first, so its entry appears even when it fails.
    /// </summary>
    private const string TracingGame = """
        local Game = define('Game')
        function Game:ctor(client) Trace('new Game') end
        function Game:Init(client) Trace('Init:' .. client.SceneObject.Name) end
        function Game:Awake() Trace('Awake') end
        function Game:Start() Trace('Start') end
        function Game:Update()
            if BreakUpdate then error('update broke') end
            Trace('update@' .. Debugger.frameCount)
        end
        function Game:LateUpdate() Trace('LateUpdate') end
        function Game:OnDestroy()
            Trace('OnDestroy')
            if BreakDestroy then error('destroy broke') end
        end
        function Game:OnApplicationFocus(focus) Trace('focus:' .. tostring(focus)) end
        function Game:OnApplicationPause(paused) Trace('pause:' .. tostring(paused)) end
        function Game:OnApplicationQuit() Trace('quit') end
        """;

    /// <summary>
    /// The template entry appears only when debug and windowed are both true; the third row shows
    /// that debug alone does not load it. The logged warning follows the same condition.
    /// </summary>
    [Theory]
    [InlineData(false, true, new[] { "sound.init", "new Game", "Init:GameClient", "Awake" })]
    [InlineData(true, true, new[] { "sound.init", "template:UI/Install/GameState.prefab", "new Game", "Init:GameClient", "Awake" })]
    [InlineData(true, false, new[] { "sound.init", "new Game", "Init:GameClient", "Awake" })]
    public void Creation_starts_sound_the_sockets_and_then_the_script(bool debug, bool windowed, string[] expected)
    {
        using var bed = new GameClientBed(TracingGame, debug, windowed: windowed);

        var client = bed.Create();

        Assert.Equal(expected, bed.Take());
        Assert.Same(client, GameClient.Instance);
        Assert.Same(client.UdpClient, UDPMsgHandle.Instance.Client);
        Assert.True(client.UdpClient.IsReceiving);
        Assert.Same(client.PBChannel, client.TcpClient.Channel);
        Assert.NotNull(client.luaObj);
        Assert.Equal(debug && windowed, bed.Bed.LoggedWarning("UI/Install/GameState.prefab"));
        Assert.Empty(bed.Bed.Errors);
    }

    [Fact]
    public void Each_frame_pumps_sound_timers_server_frames_the_counter_and_then_the_script()
    {
        using var bed = new GameClientBed(TracingGame);
        using var peer = new LoopbackPeer();
        var client = bed.Create();
        // This frame uses up the script's Start and update@1, so the trace compared later holds
        // only the repeating stages.
        bed.Frames(1);
        client.TcpClient.Connect("127.0.0.1", peer.Port);
        using var server = peer.Accept();
        TimerManager.Instance.AddFarmeTimer(0, () => bed.Trace.Add("timer fired"));
        // Both messages are buffered before the frames run, so the first of the two frames must
        // dispatch both, in the order sent.
        Send(server, client, "hello", "again");
        bed.Take();

        bed.Frames(2);

        // The counter rises after the server messages and before the script's Update. That is why
        // one frame shows sound@1 and then update@2. The timer and the messages do not come back
        // in the second frame.
        Assert.Equal(
            ["frame", "sound@1", "timers", "timer fired", "msg:hello", "msg:again", "update@2", "LateUpdate",
             "frame", "sound@2", "timers", "update@3", "LateUpdate"],
            bed.Take());
    }

    [Fact]
    public void The_script_starts_before_its_first_update()
    {
        using var bed = new GameClientBed(TracingGame);
        bed.Create();
        bed.Take();

        bed.Frames(1);

        // Start belongs to the first frame, not to creation: it comes after the frame entry and
        // ahead of the sound stage and update@1.
        Assert.Equal(["frame", "Start", "sound@0", "timers", "update@1", "LateUpdate"], bed.Take());
    }

    /// <summary>
    /// A failing sound, timer or tcp stage still has its entry, because the name is traced before
    /// the throw, so those three rows are equal. Only the script row differs: update@1 is missing,
    /// yet LateUpdate still runs.
    /// </summary>
    [Theory]
    [InlineData("sound", new[] { "frame", "sound@0", "timers", "tcp", "update@1", "LateUpdate" })]
    [InlineData("timers", new[] { "frame", "sound@0", "timers", "tcp", "update@1", "LateUpdate" })]
    [InlineData("tcp", new[] { "frame", "sound@0", "timers", "tcp", "update@1", "LateUpdate" })]
    [InlineData("script", new[] { "frame", "sound@0", "timers", "tcp", "LateUpdate" })]
    public void A_stage_that_throws_is_logged_and_the_others_still_run(string stage, string[] expected)
    {
        using var bed = new GameClientBed(TracingGame);
        using var peer = new LoopbackPeer();
        var client = bed.Create();
        bed.Frames(1);
        bed.Take();
        // The warm-up frame has already raised the counter; setting it back to 0 makes the rows
        // read sound@0 and update@1.
        Interlocked.Exchange(ref Debugger.frameCount, 0);
        // The bed asks this by stage name whether to throw. The tcp and script cases answer false
        // here because they break by their own means: the connect callback below and the
        // BreakUpdate global.
        bed.Throwing = name => stage switch
        {
            "sound" => name.StartsWith("sound@", StringComparison.Ordinal),
            "timers" => name == "timers",
            _ => false,
        };
        if (stage == "script")
        {
            bed.Host.luaenv!.SetValue("BreakUpdate", true);
        }

        // A connect that is due at once: its callback runs from the next frame's server-frame dispatch.
        client.TcpClient.ConnectTimeout = TimeSpan.Zero;
        client.TcpClient.ConnectAsync("127.0.0.1", peer.Port, (_, _) =>
        {
            // Traced before the throw, so the failing tcp row shows the entry as well.
            bed.Trace.Add("tcp");
            if (stage == "tcp")
            {
                throw new InvalidOperationException("stage tcp broke");
            }
        });

        bed.Frames(1);

        Assert.Equal(expected, bed.Take());
        // The counter must reach 1 in every row, so a failed stage does not cost the frame its
        // count.
        Assert.Equal(1, Interlocked.Read(ref Debugger.frameCount));
        Assert.Single(bed.Bed.Errors, e => e.Contains(stage == "script" ? "update broke" : "broke", StringComparison.Ordinal));
    }

    [Fact]
    public void A_server_message_whose_handler_fails_does_not_hold_back_the_next()
    {
        // The appended text starts with an empty line because TracingGame ends without a line
        // break; joined directly, its last "end" would run into "function" and the script would
        // not compile.
        using var bed = new GameClientBed(TracingGame + """

            function DispatchServerMsg(buffer)
                if buffer == 'bad' then error('bad message') end
                Trace('msg:' .. buffer)
            end
            """);
        using var peer = new LoopbackPeer();
        var client = bed.Create();
        client.TcpClient.Connect("127.0.0.1", peer.Port);
        using var server = peer.Accept();
        Send(server, client, "bad", "good");
        bed.Take();

        // Both messages are already buffered, so this one frame meets the failing one first and
        // must still go on to "good".
        bed.Frames(1);

        Assert.Contains("msg:good", bed.Take());
        Assert.Single(bed.Bed.Errors, e => e.Contains("bad message", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_an_update_method_the_frame_still_pumps_and_counts()
    {
        using var bed = new GameClientBed("local Game = define('Game')");
        bed.Create();
        bed.Take();

        bed.Frames(2);

        // The script class has no methods, so no update or LateUpdate entries appear, but sound@0
        // followed by sound@1 shows the counter rising without them.
        Assert.Equal(["frame", "sound@0", "timers", "frame", "sound@1", "timers"], bed.Take());
        Assert.Equal(2, Interlocked.Read(ref Debugger.frameCount));
    }

    [Fact]
    public void Pause_reaches_the_microphone_and_the_mixers_before_the_script()
    {
        using var bed = new GameClientBed(TracingGame);
        bed.Create();
        bed.Frames(1);
        bed.Take();

        bed.Loop.DeliverPause(true);
        bed.Loop.DeliverPause(false);
        bed.Loop.DeliverFocus(false);
        bed.Loop.DeliverQuit();

        // Each pause or resume goes to the microphone, then the mixers, then the script. Focus and
        // quit leave only the script's own entry.
        Assert.Equal(
            ["mic.pause:True", "sound.pause", "pause:true", "mic.pause:False", "sound.resume", "pause:false", "focus:false", "quit"],
            bed.Take());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Destruction_releases_everything_in_order_even_when_the_script_fails(bool scriptThrows)
    {
        using var bed = new GameClientBed(TracingGame);
        using var peer = new LoopbackPeer();
        var client = bed.Create();
        bed.Frames(1);
        client.TcpClient.Connect("127.0.0.1", peer.Port);
        using var server = peer.Accept();
        // Setting false leaves the hook working, so both cases share this line; only the true case
        // makes OnDestroy raise its error after tracing.
        bed.Host.luaenv!.SetValue("BreakDestroy", scriptThrows);
        bed.Take();

        EngineObject.DestroyImmediate(client.SceneObject);

        // The script's OnDestroy has to come before host.release, since it runs on the machine
        // that the release takes away. The list is the same in both cases: an error in the script
        // must not stop the later releases or the closing of the sockets.
        Assert.Equal(["mic.stop", "sound.release", "gps.stop", "OnDestroy", "host.release", "EndGame", "voice.release"], bed.Take());
        Assert.Null(GameClient.Instance);
        Assert.Null(bed.Host.luaenv);
        Assert.Null(client.luaObj);
        Assert.Equal(TCPClient.State.Close, client.TcpClient.CurrentState);
        Assert.False(client.UdpClient.IsReceiving);
        Assert.Null(UDPMsgHandle.Instance.Client);
        Assert.Equal(scriptThrows, bed.Bed.LoggedError("destroy broke"));
    }

    [Fact]
    public void Destruction_without_a_script_destroy_method_still_closes_both_sockets()
    {
        using var bed = new GameClientBed("local Game = define('Game')");
        var client = bed.Create();

        EngineObject.DestroyImmediate(client.SceneObject);

        Assert.Null(GameClient.Instance);
        Assert.False(client.UdpClient.IsReceiving);
        Assert.Null(bed.Host.luaenv);
    }

    [Fact]
    public void A_host_started_anew_before_the_client_goes_keeps_its_new_machine()
    {
        using var bed = new GameClientBed(TracingGame);
        var client = bed.Create();
        // Release and Init give the host a machine other than the one the client was created with.
        // Destroying the client must then leave the host alone, or it would tear down a machine
        // that is not its own.
        bed.Host.Release();
        Assert.True(bed.Host.Init(GameLaunch.MainModule));
        var machine = bed.Host.luaenv;
        bed.Take();

        EngineObject.DestroyImmediate(client.SceneObject);

        Assert.Same(machine, bed.Host.luaenv);
        Assert.DoesNotContain("host.release", bed.Take());
        Assert.Null(GameClient.Instance);
    }

    [Fact]
    public void Without_a_virtual_machine_no_script_method_is_called()
    {
        using var bed = new GameClientBed(TracingGame);
        var client = bed.Create();
        bed.Host.Release();
        bed.Take();

        bed.Frames(1);
        bed.Loop.DeliverPause(true);

        Assert.Equal(["frame", "sound@0", "timers", "mic.pause:True", "sound.pause"], bed.Take());
        // The client still holds its script object, so the missing update and pause entries come
        // from the missing machine and not from a cleared reference.
        Assert.NotNull(client.luaObj);
    }

    [Fact]
    public void A_logged_error_in_the_start_up_window_restarts_through_the_game_client()
    {
        using var bed = new GameClientBed(TracingGame);
        bed.Create();
        bed.Host.Start();
        // Logged errors now go to the host's handler. A plain LogError, with no exception thrown,
        // is then enough to run the three restart steps.
        bed.OnError = bed.Host.OnErrorLog;
        bed.Take();

        Debugger.LogError("something broke while starting");

        Assert.Equal(["bundles.clear", "scene:Launch", "assets.unload"], bed.Take());
    }

    /// <summary>
    /// Sends the messages as one block of server frames and returns only when the client has
    /// buffered at least that many bytes. Delivery over the socket takes an unknown time, so
    /// without the wait the next frame could find nothing or only part of a message. No frame may
    /// run meanwhile, as it would drain the buffer being measured.
    /// </summary>
    private static void Send(Socket server, GameClient client, params string[] messages)
    {
        var frames = WireFrames.Concat([.. messages.Select(m => WireFrames.Server(System.Text.Encoding.ASCII.GetBytes(m)))]);
        server.Send(frames);
        NetWait.Until(() => client.TcpClient.Buffered >= frames.Length, "the frames reach the client's ring");
    }
}
