/*
 * Turns life-cycle callbacks into lines of a list, so a test can assert the order of calls across
 * several components. Add leaves the list and label in a thread-static slot, AddComponent creates
 * the component, and the constructor takes them from the slot. Probes given the same list write
 * one interleaved trace, and a callback records its line before its hook runs.
 */
namespace Engine.Tests.Support;

/// <summary>Records its life-cycle calls into a shared trace as "label.Event"; hooks run inside chosen calls.</summary>
public class Probe : Behaviour
{
    /// <summary>
    /// AddComponent takes no constructor arguments, so the values travel through this slot instead.
    /// </summary>
    [ThreadStatic]
    private static (List<string> Trace, string Label)? t_next;

    public Probe()
    {
        (Trace, Label) = t_next ?? ([], "p");
        // Emptied at once, so a probe created without Add, perhaps inside a hook, gets its own
        // list and the label "p".
        t_next = null;
    }

    public List<string> Trace { get; }

    public string Label { get; }

    /// <summary>Adds a probe that records from its Awake on.</summary>
    public static T Add<T>(SceneObject obj, List<string> trace, string label)
        where T : Probe
    {
        t_next = (trace, label);
        try
        {
            return obj.AddComponent<T>();
        }
        finally
        {
            // Matters when AddComponent throws before the constructor has run; the values would
            // otherwise go to the next probe on this thread.
            t_next = null;
        }
    }

    public static Probe Add(SceneObject obj, List<string> trace, string label) => Add<Probe>(obj, trace, label);

    public Action<Probe>? OnAwakeHook { get; set; }

    public Action<Probe>? OnUpdateHook { get; set; }

    public Action<Probe>? OnStartHook { get; set; }

    public Action<Probe>? OnDestroyHook { get; set; }

    protected override void Awake()
    {
        Record("Awake");
        OnAwakeHook?.Invoke(this);
    }

    protected override void OnEnable() => Record("OnEnable");

    protected override void Start()
    {
        Record("Start");
        OnStartHook?.Invoke(this);
    }

    protected override void FixedUpdate() => Record("FixedUpdate");

    protected override void Update()
    {
        Record("Update");
        OnUpdateHook?.Invoke(this);
    }

    protected override void LateUpdate() => Record("LateUpdate");

    protected override void OnDisable() => Record("OnDisable");

    protected override void OnDestroy()
    {
        Record("OnDestroy");
        OnDestroyHook?.Invoke(this);
    }

    protected override void OnApplicationFocus(bool hasFocus) => Record($"Focus({hasFocus})");

    protected override void OnApplicationPause(bool pauseStatus) => Record($"Pause({pauseStatus})");

    protected override void OnApplicationQuit() => Record("Quit");

    private void Record(string e) => Trace.Add($"{Label}.{e}");
}
