using Engine.Core;

namespace Engine;

/// <summary>
/// A part attached to a scene object. Components are created only through
/// <see cref="SceneObject.AddComponent{T}"/>; the owning object is known from the constructor on.
/// </summary>
public abstract class Component : EngineObject
{
    [ThreadStatic]
    [ProcessWide("set only while a component is being added, on the adding thread")]
    private static SceneObject? t_attaching;

    protected Component()
    {
        SceneObject = t_attaching
            ?? throw new InvalidOperationException($"{GetType().Name} must be created with SceneObject.AddComponent.");
        t_attaching = null;
    }

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject { get; }

    public Transform Transform => SceneObject.Transform;

    /// <summary>The name of the owning object.</summary>
    public override string Name
    {
        get => SceneObject.Name;
        set => SceneObject.Name = value;
    }

    public int Layer => SceneObject.Layer;

    internal bool Awakened { get; set; }

    /// <summary>Set once its destruction began: no routine may start on it any more.</summary>
    internal bool Destroying { get; set; }

    internal static Component Create(Type type, SceneObject owner)
    {
        t_attaching = owner;
        try
        {
            return (Component)Activator.CreateInstance(type, nonPublic: true)!;
        }
        finally
        {
            t_attaching = null;
        }
    }

    public T? GetComponent<T>()
        where T : class => SceneObject.GetComponent<T>();

    public Component? GetComponent(Type type) => SceneObject.GetComponent(type);

    public T[] GetComponents<T>()
        where T : class => SceneObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentInParent<T>(includeInactive);

    public T AddComponent<T>()
        where T : Component => SceneObject.AddComponent<T>();
}
