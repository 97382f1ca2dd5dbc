using Engine;
using Engine.Timeline;
using Platform.Scripting;
using Shell.Scripting;
using Tarn.Lua;

/// <summary>
/// Ties one cut-scene to an instance of the script class "StoryBehaviour": the script decides when the
/// cut-scene plays, and the game's timeline items report to it through <see cref="CallFunc"/>. Opened
/// without the launch (a story scene on its own), it starts the script host with the editor main module.
/// </summary>
public sealed class StoryBehaviour : Behaviour
{
    /// <summary>The editor main module a story scene opened on its own starts.</summary>
    public const string EditMainModule = "'Lua.EditMain'";

    public const string ScriptClass = "StoryBehaviour";

    // The content and the scripts know these by these names.
    /// <summary>The script object; the component owns the reference.</summary>
    public ScriptObject? luaObj;

    /// <summary>The most recently created story component; never cleared.</summary>
    public static StoryBehaviour? Instance;

    public LuaBehaviourFunc? luaStart;
    public LuaBehaviourFunc? luaUpdate;
    public LuaBehaviourFunc? luaFixedUpdate;
    public LuaBehaviourFunc? luaLateUpdate;
    public LuaBehaviourFunc? luaReset;
    public LuaBehaviourFunc? luaOnDisable;
    public LuaBehaviourFunc? luaOnDestroy;
    public LuaBehaviourFunc2? luaCallFunc;

    private readonly LuaBehaviourBindings _bindings = new();
    private TimelinePlayer? _cutscene;

    // Whether the finish is reported: set once "Start" ran, and the handler then follows the cut-scene.
    private bool _reportsFinish;

    /// <summary>
    /// The cut-scene this component plays, set in the scene or by a dialogue item. Once the finish is reported,
    /// the finish handler moves with it, so the new cut-scene's end is reported and the old one lets go.
    /// </summary>
    public TimelinePlayer? cutscene
    {
        get => _cutscene;
        set
        {
            if (ReferenceEquals(_cutscene, value))
            {
                return;
            }

            Unhook();
            _cutscene = value;
            if (_reportsFinish)
            {
                Hook();
            }
        }
    }

    internal static void ResetForTests() => Instance = null;

    /// <summary>Calls the script's "CallFunc" with <paramref name="pars"/> when the host has a virtual machine.</summary>
    public void CallFunc(object?[] pars)
    {
        if (luaCallFunc is { } call && luaObj is { } obj && LuaBehaviourBindings.CanCall(obj))
        {
            call(obj, pars);
        }
    }

    /// <summary>For the scripts: "dialogue" plays the cut-scene; any other command does nothing.</summary>
    public void LuaCall(string command)
    {
        if (command == "dialogue")
        {
            if (EngineObject.Exists(_cutscene))
            {
                _cutscene.Play();
            }
            else
            {
                Debugger.LogWarning($"StoryBehaviour on '{SceneObject.Name}' has no cut-scene to play");
            }
        }
    }

    /// <summary>Waits for <paramref name="to_yield"/>, then calls <paramref name="callback"/>, in a routine of this component.</summary>
    public Routine YieldAndCallback(object? to_yield, Action? callback) =>
        StartRoutine(LuaBehaviour.YieldThenCall(this, to_yield, callback));

    /// <summary>The cut-scene's end: "CallFunc" with {"finish"}.</summary>
    public void FinishCall(TimelinePlayer player) => CallFunc(["finish"]);

    /// <summary>Forwards the editor's reset; the desktop build has no scene editor that would send it.</summary>
    public void Reset() => Call(luaReset);

    protected override void Awake()
    {
        Instance = this;
        if (LuaManager.Instance.luaenv is not { IsDisposed: false })
        {
            // A story scene opened on its own starts what the launch would have.
            Application.SleepTimeout = SleepTimeout.NeverSleep;
            Time.TargetFrameRate = 30;
            GameLaunch.InitResourceManager();
            LuaManager.Instance.Init(EditMainModule);
        }

        luaObj = HostCallLuaFunctions.CallNewLuaObject(ScriptClass, this);
        if (luaObj is not { } obj || !LuaBehaviourBindings.CanCall(obj))
        {
            return;
        }

        var init = obj.GetFunction("Init");
        var awake = obj.GetFunction("Awake");
        luaStart = _bindings.Bind<LuaBehaviourFunc>(obj, "Start");
        luaUpdate = _bindings.Bind<LuaBehaviourFunc>(obj, "Update");
        luaFixedUpdate = _bindings.Bind<LuaBehaviourFunc>(obj, "FixedUpdate");
        luaLateUpdate = _bindings.Bind<LuaBehaviourFunc>(obj, "LateUpdate");
        luaReset = _bindings.Bind<LuaBehaviourFunc>(obj, "Reset");
        luaOnDisable = _bindings.Bind<LuaBehaviourFunc>(obj, "OnDisable");
        luaOnDestroy = _bindings.Bind<LuaBehaviourFunc>(obj, "OnDestroy");
        luaCallFunc = _bindings.Bind<LuaBehaviourFunc2>(obj, "CallFunc");
        using (init)
        {
            init?.Call(obj, this);
        }

        using (awake)
        {
            awake?.Call(obj);
        }
    }

    protected override void Start()
    {
        if (luaStart is null || luaObj is not { } obj || !LuaBehaviourBindings.CanCall(obj))
        {
            return;
        }

        luaStart(obj);
        _reportsFinish = true;
        if (_cutscene is null)
        {
            Debugger.LogWarning($"StoryBehaviour on '{SceneObject.Name}' starts without a cut-scene: no finish is reported until one is set");
        }

        Hook();
    }

    protected override void Update() => Call(luaUpdate);

    protected override void FixedUpdate() => Call(luaFixedUpdate);

    protected override void LateUpdate() => Call(luaLateUpdate);

    protected override void OnDisable() => Call(luaOnDisable);

    protected override void OnDestroy()
    {
        // The cut-scene may outlive this component: its handler goes whatever the host's state.
        _reportsFinish = false;
        Unhook();
        if (!LuaBehaviourBindings.CanCall(luaObj))
        {
            return;
        }

        try
        {
            Call(luaOnDestroy);
        }
        finally
        {
            luaStart = luaUpdate = luaFixedUpdate = luaLateUpdate = luaReset = luaOnDisable = luaOnDestroy = null;
            luaCallFunc = null;
            _bindings.Drop();
            var obj = luaObj;
            luaObj = null;
            obj?.Dispose();
        }
    }

    private void Call(LuaBehaviourFunc? slot)
    {
        if (slot is not null && luaObj is { } obj && LuaBehaviourBindings.CanCall(obj))
        {
            slot(obj);
        }
    }

    private void Hook()
    {
        if (_cutscene is not null)
        {
            _cutscene.Finished -= FinishCall;
            _cutscene.Finished += FinishCall;
        }
    }

    private void Unhook()
    {
        if (_cutscene is not null)
        {
            _cutscene.Finished -= FinishCall;
        }
    }
}
