using System.Collections;
using Engine.Collisions;
using Engine.Core;

namespace Engine;

/// <summary>
/// A component with an enabled flag and life-cycle callbacks. The engine calls the callbacks on the main
/// thread; an exception from any of them is reported through <see cref="EngineLog"/> and the frame goes on.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal readonly List<Routine> Routines = [];

    /// <summary>Whether the component takes part in the frame while its object is active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (!IsAlive || !Awakened)
            {
                return;
            }

            if (value && SceneObject.ActiveInHierarchy)
            {
                Lifecycle.Enable(this);
            }
            else if (!value && IsEnabledNow)
            {
                Lifecycle.Disable(this);
            }
        }
    }

    /// <summary>True while the component is enabled on an active object and has received OnEnable.</summary>
    public bool IsActiveAndEnabled => IsAlive && IsEnabledNow;

    /// <summary>OnEnable has run and OnDisable has not run since.</summary>
    internal bool IsEnabledNow { get; set; }

    internal bool Started { get; set; }

    /// <summary>Slot in the loop's list of enabled behaviours; -1 when not listed.</summary>
    internal int Slot { get; set; } = -1;

    /// <summary>Runs a routine on this component; its first step runs before this returns.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return EngineLoop.RequireCurrent().Routines.Start(this, routine);
    }

    /// <summary>Stops a routine of this component; its iterators are disposed, so their finally blocks run.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && ReferenceEquals(routine.Owner, this))
        {
            routine.Stop();
        }
    }

    public void StopAllRoutines()
    {
        foreach (var r in Routines.ToArray())
        {
            r.Stop();
        }
    }

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void FixedUpdate()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    protected virtual void OnApplicationFocus(bool hasFocus)
    {
    }

    protected virtual void OnApplicationPause(bool pauseStatus)
    {
    }

    protected virtual void OnApplicationQuit()
    {
    }

    /// <summary>A trigger pair with one of this object's colliders began (see <see cref="Physics"/>).</summary>
    protected virtual void OnTriggerEnter(Collider other)
    {
    }

    /// <summary>A trigger pair with one of this object's colliders lasted another fixed step.</summary>
    protected virtual void OnTriggerStay(Collider other)
    {
    }

    /// <summary>A trigger pair with one of this object's colliders ended.</summary>
    protected virtual void OnTriggerExit(Collider other)
    {
    }

    protected virtual void OnTriggerEnter2D(Collider2D other)
    {
    }

    protected virtual void OnTriggerStay2D(Collider2D other)
    {
    }

    protected virtual void OnTriggerExit2D(Collider2D other)
    {
    }

    /// <summary>A pair of solid colliders, one of this object's among them, began to touch (see <see cref="Physics"/>).</summary>
    protected virtual void OnCollisionEnter(Collision collision)
    {
    }

    /// <summary>A collision pair with one of this object's colliders lasted another fixed step.</summary>
    protected virtual void OnCollisionStay(Collision collision)
    {
    }

    /// <summary>A collision pair with one of this object's colliders ended.</summary>
    protected virtual void OnCollisionExit(Collision collision)
    {
    }

    protected virtual void OnCollisionEnter2D(Collision2D collision)
    {
    }

    protected virtual void OnCollisionStay2D(Collision2D collision)
    {
    }

    protected virtual void OnCollisionExit2D(Collision2D collision)
    {
    }

    /// <summary>Calls the trigger callback of the phase; an exception goes to the caller.</summary>
    internal void RaiseTrigger(TriggerPhase phase, Collider other)
    {
        switch (phase)
        {
            case TriggerPhase.Enter: OnTriggerEnter(other); break;
            case TriggerPhase.Stay: OnTriggerStay(other); break;
            case TriggerPhase.Exit: OnTriggerExit(other); break;
        }
    }

    internal void RaiseTrigger2D(TriggerPhase phase, Collider2D other)
    {
        switch (phase)
        {
            case TriggerPhase.Enter: OnTriggerEnter2D(other); break;
            case TriggerPhase.Stay: OnTriggerStay2D(other); break;
            case TriggerPhase.Exit: OnTriggerExit2D(other); break;
        }
    }

    /// <summary>Calls the collision callback of the phase; an exception goes to the caller.</summary>
    internal void RaiseCollision(TriggerPhase phase, Collision collision)
    {
        switch (phase)
        {
            case TriggerPhase.Enter: OnCollisionEnter(collision); break;
            case TriggerPhase.Stay: OnCollisionStay(collision); break;
            case TriggerPhase.Exit: OnCollisionExit(collision); break;
        }
    }

    internal void RaiseCollision2D(TriggerPhase phase, Collision2D collision)
    {
        switch (phase)
        {
            case TriggerPhase.Enter: OnCollisionEnter2D(collision); break;
            case TriggerPhase.Stay: OnCollisionStay2D(collision); break;
            case TriggerPhase.Exit: OnCollisionExit2D(collision); break;
        }
    }

    /// <summary>Runs one callback; an exception is reported and does not leave this method.</summary>
    internal void Invoke(LifeEvent e, bool flag = false)
    {
        try
        {
            switch (e)
            {
                case LifeEvent.Awake: Awake(); break;
                case LifeEvent.OnEnable: OnEnable(); break;
                case LifeEvent.Start: Start(); break;
                case LifeEvent.FixedUpdate: FixedUpdate(); break;
                case LifeEvent.Update: Update(); break;
                case LifeEvent.LateUpdate: LateUpdate(); break;
                case LifeEvent.OnDisable: OnDisable(); break;
                case LifeEvent.OnDestroy: OnDestroy(); break;
                case LifeEvent.Focus: OnApplicationFocus(flag); break;
                case LifeEvent.Pause: OnApplicationPause(flag); break;
                case LifeEvent.Quit: OnApplicationQuit(); break;
            }
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
    }
}
