/*
 * Fails on purpose in one chosen callback, so tests can see how the engine deals with a throwing
 * component. Add passes the callback's name through a thread-static slot that the constructor
 * reads and clears, and ThrowIf compares it in each overridden callback.
 */
namespace Engine.Tests.Support;

/// <summary>Throws from the callbacks named in <see cref="Next"/> (read at creation).</summary>
public sealed class Thrower : Behaviour
{
    [ThreadStatic]
    private static string? t_next;

    public Thrower()
    {
        // A component created without Add throws from Update.
        Where = t_next ?? "Update";
        t_next = null;
    }

    public string Where { get; }

    public static Thrower Add(SceneObject obj, string where)
    {
        t_next = where;
        return obj.AddComponent<Thrower>();
    }

    protected override void Awake() => ThrowIf("Awake");

    protected override void Start() => ThrowIf("Start");

    protected override void Update() => ThrowIf("Update");

    protected override void LateUpdate() => ThrowIf("LateUpdate");

    protected override void OnDisable() => ThrowIf("OnDisable");

    private void ThrowIf(string name)
    {
        if (Where == name)
        {
            throw new InvalidOperationException($"boom in {name}");
        }
    }
}
