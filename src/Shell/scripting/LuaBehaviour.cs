using System.Collections;
using Engine;
using Platform.Scripting;
using Shell.Scripting;
using Tarn.Lua;

/// <summary>
/// Makes a scene object script-driven: when created, it makes an instance of the script class
/// <see cref="luaClassName"/> through the scripts' constructor "NewLuaObject", passing itself, binds the
/// instance's event methods by name and from then on forwards the engine's life-cycle events to them.
/// Nothing is called while the script host has no virtual machine, or once the machine that made the
/// script object is gone.
/// </summary>
public class LuaBehaviour : Behaviour
{
    // The content and the scripts know these fields by these names.
    /// <summary>The script class, set by the content author.</summary>
    public string? luaClassName;

    public LuaValue[]? luaValues;

    public LuaInjection[]? injections;

    /// <summary>The script object made for this component; the component owns the reference.</summary>
    public ScriptObject? luaObj;

    public LuaBehaviourFunc1? luaInit;
    public LuaBehaviourFunc? luaAwake;
    public LuaBehaviourFunc? luaStart;
    public LuaBehaviourFunc? luaUpdate;
    public LuaBehaviourFunc? luaFixedUpdate;
    public LuaBehaviourFunc? luaLateUpdate;
    public LuaBehaviourFunc? luaReset;
    public LuaBehaviourFunc? luaOnEnable;
    public LuaBehaviourFunc? luaOnDisable;
    public LuaBehaviourFunc? luaOnDestroy;
    public LuaBehaviourFunc? luaRelease;
    public LuaBehaviourFunc1? luaOnApplicationFocus;
    public LuaBehaviourFunc1? luaOnApplicationPause;
    public LuaBehaviourFunc? luaOnApplicationQuit;

    private readonly LuaBehaviourBindings _bindings = new();

    protected LuaBehaviour()
    {
    }

    /// <summary>True when forwarded calls can reach the script: a machine exists and the script object lives in it.</summary>
    protected bool CanCallScript => LuaBehaviourBindings.CanCall(luaObj);

    /// <summary>
    /// Makes the script object and binds its methods. Without a virtual machine or a class name the
    /// current script object is returned unchanged.
    /// </summary>
    public virtual ScriptObject? InitLua()
    {
        if (LuaManager.Instance.luaenv is not { IsDisposed: false } || string.IsNullOrEmpty(luaClassName))
        {
            return luaObj;
        }

        var made = HostCallLuaFunctions.CallNewLuaObject(luaClassName, this);

        // A replaced script object and its methods are released; the new one takes their place.
        DropSlots();
        ReleaseScriptObject();
        luaObj = made;
        if (made is not null)
        {
            BindSlots(made);
        }

        return luaObj;
    }

    /// <summary>
    /// Runs a two-step routine on this component: first waits for <paramref name="to_yield"/> (a routine is
    /// started here and waited for to its end; anything else is handed to the engine, so that none waits one
    /// frame), then calls <paramref name="callback"/>. The routine stops with the component.
    /// </summary>
    public Routine YieldAndCallback(object? to_yield, Action? callback) => StartRoutine(YieldThenCall(this, to_yield, callback));

    /// <summary>Forwards the editor's reset; the desktop build has no scene editor that would send it.</summary>
    public void Reset() => Call(luaReset);

    /// <summary>The waiting routine behind <c>YieldAndCallback</c>, for any behaviour that offers it.</summary>
    internal static IEnumerator YieldThenCall(Behaviour owner, object? toYield, Action? callback)
    {
        if (toYield is IEnumerator routine)
        {
            yield return owner.StartRoutine(routine);
        }
        else
        {
            yield return toYield;
        }

        callback?.Invoke();
    }

    /// <summary>Binds the methods of the script object, in slot order; a method the class lacks leaves its slot empty.</summary>
    protected virtual void BindSlots(ScriptObject obj)
    {
        luaInit = Bind<LuaBehaviourFunc1>(obj, "Init");
        luaAwake = Bind<LuaBehaviourFunc>(obj, "Awake");
        luaStart = Bind<LuaBehaviourFunc>(obj, "Start");
        luaUpdate = Bind<LuaBehaviourFunc>(obj, "Update");
        luaFixedUpdate = Bind<LuaBehaviourFunc>(obj, "FixedUpdate");
        luaLateUpdate = Bind<LuaBehaviourFunc>(obj, "LateUpdate");
        luaReset = Bind<LuaBehaviourFunc>(obj, "Reset");
        luaOnEnable = Bind<LuaBehaviourFunc>(obj, "OnEnable");
        luaOnDisable = Bind<LuaBehaviourFunc>(obj, "OnDisable");
        luaOnDestroy = Bind<LuaBehaviourFunc>(obj, "OnDestroy");
        luaRelease = Bind<LuaBehaviourFunc>(obj, "Release");
        luaOnApplicationFocus = Bind<LuaBehaviourFunc1>(obj, "OnApplicationFocus");
        luaOnApplicationPause = Bind<LuaBehaviourFunc1>(obj, "OnApplicationPause");
        luaOnApplicationQuit = Bind<LuaBehaviourFunc>(obj, "OnApplicationQuit");
    }

    /// <summary>Empties every slot.</summary>
    protected virtual void ClearSlots()
    {
        luaInit = null;
        luaAwake = null;
        luaStart = null;
        luaUpdate = null;
        luaFixedUpdate = null;
        luaLateUpdate = null;
        luaReset = null;
        luaOnEnable = null;
        luaOnDisable = null;
        luaOnDestroy = null;
        luaRelease = null;
        luaOnApplicationFocus = null;
        luaOnApplicationPause = null;
        luaOnApplicationQuit = null;
    }

    protected T? Bind<T>(ScriptObject obj, string name)
        where T : Delegate => _bindings.Bind<T>(obj, name);

    protected void Call(LuaBehaviourFunc? slot)
    {
        if (slot is not null && luaObj is { } obj && CanCallScript)
        {
            slot(obj);
        }
    }

    protected void Call(LuaBehaviourFunc1? slot, object? par)
    {
        if (slot is not null && luaObj is { } obj && CanCallScript)
        {
            slot(obj, par);
        }
    }

    protected override void Awake()
    {
        if (luaObj is null)
        {
            InitLua();
        }

        Call(luaInit, this);
        Call(luaAwake);
    }

    protected override void Start() => Call(luaStart);

    protected override void Update() => Call(luaUpdate);

    protected override void FixedUpdate() => Call(luaFixedUpdate);

    protected override void LateUpdate() => Call(luaLateUpdate);

    protected override void OnEnable() => Call(luaOnEnable);

    protected override void OnDisable() => Call(luaOnDisable);

    protected override void OnApplicationFocus(bool hasFocus) => Call(luaOnApplicationFocus, hasFocus);

    protected override void OnApplicationPause(bool pauseStatus) => Call(luaOnApplicationPause, pauseStatus);

    /// <summary>Quit reaches no script method: the scripts end in "EndGame" when the host is released.</summary>
    protected override void OnApplicationQuit()
    {
    }

    /// <summary>
    /// Calls "Release" and "OnDestroy", drops the bound methods, calls "Finalize" (looked up now) and
    /// releases the script object. A script error in one of these does not keep the others from running
    /// nor the references from being released; the first error is raised afterwards.
    /// </summary>
    protected override void OnDestroy()
    {
        if (!CanCallScript)
        {
            return;
        }

        Exception? failure = null;
        Guard(ref failure, () => Call(luaRelease));
        Guard(ref failure, () => Call(luaOnDestroy));
        DropSlots();
        if (luaObj is { } obj)
        {
            Guard(ref failure, () =>
            {
                using var finalize = obj.GetFunction("Finalize");
                finalize?.Call(obj);
            });
            ReleaseScriptObject();
        }

        if (failure is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
        }
    }

    private void DropSlots()
    {
        ClearSlots();
        _bindings.Drop();
    }

    private void ReleaseScriptObject()
    {
        var obj = luaObj;
        luaObj = null;
        if (obj is not null && LuaBehaviourBindings.CanCall(obj))
        {
            obj.Dispose();
        }
    }

    private static void Guard(ref Exception? failure, Action step)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            if (failure is null)
            {
                failure = e;
            }
            else
            {
                Debugger.LogException(e);
            }
        }
    }
}
