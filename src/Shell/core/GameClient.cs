using Base;
using Engine;
using Platform.Scripting;
using Shell.Core;
using Shell.Resources;
using Shell.Scripting;
using Tarn.Lua;

/// <summary>
/// The component that carries the running game. It comes with a scene or from the scripts (at most one at
/// a time). When created it starts the sound manager, joins the frame codec to the TCP client, starts the
/// UDP client with the datagram dispatcher, shows the debug overlay in debug builds and creates the script
/// object "Game", whose methods it calls on the engine's events. Each frame it runs, in this order: sound,
/// timers, server frames, the frame counter, the script's Update. Every step of its creation, its frames and
/// its destruction is isolated: a step that throws is logged and the following steps still run.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "A component: the engine ends it through OnDestroy, which closes its connections.")]
public sealed partial class GameClient : Behaviour
{
    /// <summary>The scene the restart returns to.</summary>
    public const string LaunchSceneName = "Launch";

    /// <summary>The debug overlay's template, shown in debug builds.</summary>
    public const string DebugOverlayPath = "UI/Install/GameState.prefab";

    /// <summary>The script class of the script object.</summary>
    public const string ScriptClassName = "Game";

    private static GameClient? _instance;

    private readonly TCPClient _tcpClient = new();
    private readonly UDPClient _udpClient = new();
    private readonly LuaBehaviourBindings _bindings = new();
    private readonly GameClientServices _services;
    private readonly Action _runTcp;
    private readonly Action _runScriptUpdate;
    private LuaPBChannel? _pbChannel;
    private ScriptVm? _hostMachine;
    private bool _restartDeferred;

    // The scripts and the self-update know these fields by these names.
    /// <summary>Server addresses of the gateway configuration, filled by the self-update.</summary>
    public List<string> ips = [];

    /// <summary>The ports matching <see cref="ips"/>.</summary>
    public List<int> ports = [];

    /// <summary>Review mode of the gateway configuration.</summary>
    public bool isShenHe;

    public string? versionStr;

    // Kept for the scripts; the shell neither sets nor reads them.
    public string? bugUploadUrl;
    public string? gonggaoUrl;
    public string? gonggaoUrl2;

    /// <summary>The script object "Game".</summary>
    public ScriptObject? luaObj;

    public LuaBehaviourFunc1? luaInit;
    public LuaBehaviourFunc? luaAwake;
    public LuaBehaviourFunc? luaStart;
    public LuaBehaviourFunc? luaUpdate;
    public LuaBehaviourFunc? luaFixedUpdate;
    public LuaBehaviourFunc? luaLateUpdate;
    public LuaBehaviourFunc? luaOnDestroy;
    public LuaBehaviourFunc1? luaOnApplicationFocus;
    public LuaBehaviourFunc1? luaOnApplicationPause;
    public LuaBehaviourFunc? luaOnApplicationQuit;

    private GameClient()
    {
        _services = Services;
        Datagrams = new GameClientDatagrams(_udpClient);
        _runTcp = _tcpClient.Run;
        _runScriptUpdate = () => CallScript(luaUpdate);
    }

    /// <summary>The running game client, or null.</summary>
    public static GameClient? Instance => _instance;

    /// <summary>The build settings, read once per process; available with or without a game client.</summary>
    public static ClientBuildSettings BuildSettings => ClientBuildSettings.Current;

    /// <summary>The game-server connection; it lives as long as this component.</summary>
    public TCPClient TcpClient => _tcpClient;

    /// <summary>The datagram socket; it lives as long as this component.</summary>
    public UDPClient UdpClient => _udpClient;

    /// <summary>The frame codec on <see cref="TcpClient"/>, through which the scripts' messages go out.</summary>
    public LuaPBChannel? PBChannel => _pbChannel;

    /// <summary>Datagrams for the scripts themselves, while no voice room takes them.</summary>
    public GameClientDatagrams Datagrams { get; }

    /// <summary>The services the game clients created from now on drive; tests put recorders here.</summary>
    internal static GameClientServices Services { get; set; } = new();

    /// <summary>
    /// Starts a routine on this component that waits for <paramref name="to_yield"/> (a routine is started and
    /// waited for to its end; anything else is handed to the engine, so that none waits one frame), then
    /// calls <paramref name="callback"/> once. Returns the routine.
    /// </summary>
    public Routine YieldAndCallback(object? to_yield, Action? callback) => StartRoutine(LuaBehaviour.YieldThenCall(this, to_yield, callback));

    /// <summary>
    /// Back to the launch: closes both sockets, unloads the bundles, loads the launch scene (whose launch
    /// component starts the client again) and lets go of unused assets. An exception ends the restart where
    /// it happened. Asked for by a script, it waits for the end of the frame: the launch scene's load may
    /// destroy this client, and with it the machine the script runs on.
    /// </summary>
    public void RestartGame()
    {
        if (_restartDeferred)
        {
            return;
        }

        if (LuaManager.Instance.DeferDuringCall(RestartAfterCall))
        {
            _restartDeferred = true;
            return;
        }

        try
        {
            _tcpClient.Close();
            _udpClient.Stop();
            _services.ClearLoadedAssetBundles();
            _services.LoadScene(LaunchSceneName);
            _services.UnloadUnusedAssets();
        }
        catch (Exception e)
        {
            Debugger.LogException(e);
        }
    }

    protected override void Awake()
    {
        if (_instance is { IsAlive: true } other && !ReferenceEquals(other, this))
        {
            Debugger.LogWarning("GameClient: a second game client was created; the newer one takes over");
        }

        _instance = this;
        ResourceRoutines.Host = this;
        _hostMachine = LuaManager.Instance.luaenv;
        LuaManager.RestartGameClient = RestartRunningClient;
        Step(_services.SoundInit);
        Step(() =>
        {
            _pbChannel = new LuaPBChannel(_tcpClient, DispatchToScripts);
            _tcpClient.SetPBChannel(_pbChannel);
        });
        Step(() =>
        {
            UDPMsgHandle.Instance.Client = _udpClient;
            _udpClient.Start(UDPMsgHandle.Instance);
        });
        Step(LuaCallHostFunctions.NameGameLayers);
        Step(ShowDebugOverlay);
        Step(CreateScriptObject);
        Step(() => CallScript(luaInit, this));
        Step(() => CallScript(luaAwake));
    }

    protected override void Start() => CallScript(luaStart);

    protected override void Update()
    {
        Step(_services.SoundUpdate);
        Step(_services.TimersUpdate);
        Step(_runTcp);
        Interlocked.Increment(ref Debugger.frameCount);
        Step(_runScriptUpdate);
    }

    protected override void FixedUpdate() => CallScript(luaFixedUpdate);

    protected override void LateUpdate() => CallScript(luaLateUpdate);

    protected override void OnApplicationFocus(bool hasFocus) => CallScript(luaOnApplicationFocus, hasFocus);

    protected override void OnApplicationPause(bool pauseStatus)
    {
        Step(() => _services.MicPause(pauseStatus));
        Step(pauseStatus ? _services.SoundSystemPause : _services.SoundSystemResume);
        Step(() => CallScript(luaOnApplicationPause, pauseStatus));
    }

    protected override void OnApplicationQuit() => CallScript(luaOnApplicationQuit);

    /// <summary>
    /// The clean-up, each step on its own: a script's OnDestroy that throws does not keep the sockets, the
    /// script host or <see cref="Instance"/> from being released.
    /// </summary>
    protected override void OnDestroy()
    {
        Step(_services.MicStop);
        Step(_services.SoundRelease);
        Step(_services.GpsStop);
        Step(() => CallScript(luaOnDestroy));
        Step(ReleaseScriptObject);
        Step(ReleaseScriptHost);
        Step(_tcpClient.Close);
        Step(Datagrams.Close);
        Step(_udpClient.Stop);
        if (ReferenceEquals(UDPMsgHandle.Instance.Client, _udpClient))
        {
            UDPMsgHandle.Instance.Client = null;
        }

        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }

        if (ReferenceEquals(ResourceRoutines.Host, this))
        {
            ResourceRoutines.Host = null;
        }

        Step(_services.VoiceChatRelease);
    }

    /// <summary>Forgets the running game client; for tests.</summary>
    internal static void ResetForTests()
    {
        _instance = null;
        isShowing = false;
        Services = new GameClientServices();
    }

    private static bool RestartRunningClient()
    {
        if (_instance is not { IsAlive: true } client)
        {
            return false;
        }

        client.RestartGame();
        return true;
    }

    private void RestartAfterCall()
    {
        _restartDeferred = false;
        RestartGame();
    }

    private static void Step(Action step)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            Debugger.LogException(e);
        }
    }

    /// <summary>Each server message goes to the scripts on its own: one that fails does not hold back the others.</summary>
    private static void DispatchToScripts(byte[] message)
    {
        try
        {
            HostCallLuaFunctions.CallDispatchServerMsg(message);
        }
        catch (Exception e)
        {
            Debugger.LogException(e);
        }
    }

    /// <summary>
    /// Ends the script host, unless it runs another machine than the one this client was created with: a
    /// launch that started the host anew before this client went keeps its new machine.
    /// </summary>
    private void ReleaseScriptHost()
    {
        var current = LuaManager.Instance.luaenv;
        if (current is not null && _hostMachine is not null && !ReferenceEquals(current, _hostMachine))
        {
            Debugger.LogWarning("GameClient: the script host runs a newer machine than this game client's; it is kept");
            return;
        }

        _services.ScriptHostRelease();
    }

    private void ShowDebugOverlay()
    {
        // Built only where it shows: in a run without a window it would cost the start and draw nothing.
        if (!BuildSettings.Debug || !_services.HasWindow())
        {
            return;
        }

        // A missing overlay is no fault of the game: a warning, which does not count as a start-up error.
        if (_services.LoadTemplate(DebugOverlayPath) is not { } template)
        {
            Debugger.LogWarning("GameClient: the debug overlay " + DebugOverlayPath + " is not in the resources");
            return;
        }

        template.Instantiate();
    }

    private void CreateScriptObject()
    {
        if (LuaManager.Instance.luaenv is not { IsDisposed: false })
        {
            return;
        }

        var obj = HostCallLuaFunctions.CallNewLuaObject(ScriptClassName, this);
        luaObj = obj;
        if (obj is null)
        {
            return;
        }

        luaInit = _bindings.Bind<LuaBehaviourFunc1>(obj, "Init");
        luaAwake = _bindings.Bind<LuaBehaviourFunc>(obj, "Awake");
        luaStart = _bindings.Bind<LuaBehaviourFunc>(obj, "Start");
        luaUpdate = _bindings.Bind<LuaBehaviourFunc>(obj, "Update");
        luaFixedUpdate = _bindings.Bind<LuaBehaviourFunc>(obj, "FixedUpdate");
        luaLateUpdate = _bindings.Bind<LuaBehaviourFunc>(obj, "LateUpdate");
        luaOnDestroy = _bindings.Bind<LuaBehaviourFunc>(obj, "OnDestroy");
        luaOnApplicationFocus = _bindings.Bind<LuaBehaviourFunc1>(obj, "OnApplicationFocus");
        luaOnApplicationPause = _bindings.Bind<LuaBehaviourFunc1>(obj, "OnApplicationPause");
        luaOnApplicationQuit = _bindings.Bind<LuaBehaviourFunc>(obj, "OnApplicationQuit");
    }

    /// <summary>Empties the ten methods and, while its machine exists, releases the script object.</summary>
    private void ReleaseScriptObject()
    {
        luaInit = null;
        luaAwake = null;
        luaStart = null;
        luaUpdate = null;
        luaFixedUpdate = null;
        luaLateUpdate = null;
        luaOnDestroy = null;
        luaOnApplicationFocus = null;
        luaOnApplicationPause = null;
        luaOnApplicationQuit = null;
        _bindings.Drop();
        var obj = luaObj;
        luaObj = null;
        if (obj is not null && LuaBehaviourBindings.CanCall(obj))
        {
            obj.Dispose();
        }
    }

    private void CallScript(LuaBehaviourFunc? method)
    {
        if (method is not null && luaObj is { } obj && LuaBehaviourBindings.CanCall(obj))
        {
            method(obj);
        }
    }

    private void CallScript(LuaBehaviourFunc1? method, object? par)
    {
        if (method is not null && luaObj is { } obj && LuaBehaviourBindings.CanCall(obj))
        {
            method(obj, par);
        }
    }
}
