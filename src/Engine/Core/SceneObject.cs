/*
 * Holds an object's components and flags, and answers searches over its subtree, its ancestors and
 * the loaded scenes. The constructor needs a running loop: it creates the transform, registers the
 * object as a new root and only then adds the requested components. Active state is worked out by
 * walking up the transforms, and SetActive and AddComponent hand the resulting changes to
 * Lifecycle, which runs the callbacks. Those callbacks run inside the call, so the component list
 * can change before it returns. Subtree searches therefore walk copies of the lists.
 */
using Engine.Core;
using Engine.UI;

namespace Engine;

/// <summary>
/// A node of the world: a name, an active flag, a layer, a transform and components. Children hang on
/// the transform. New objects go to the scene being built, or else to the active scene.
/// </summary>
public sealed class SceneObject : EngineObject
{
    /// <summary>
    /// The constructor adds the transform first, and SwapTransform puts its replacement in the same
    /// slot, so searches meet the transform before other components.
    /// </summary>
    private readonly List<Component> _components = [];
    private string _name;
    private int _layer;
    private bool _activeSelf = true;
    /// <summary>
    /// Read through the root only: the Scene property climbs to Transform.Root and takes that
    /// object's value, so a child's own value plays no part.
    /// </summary>
    private Scene? _rootScene;

    public SceneObject(string name = "New Object")
        : this(name, [])
    {
    }

    /// <summary>Creates the object and adds the given components in order.</summary>
    public SceneObject(string name, params Type[] components)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(components);
        _name = name;
        var loop = EngineLoop.RequireCurrent();
        // Choosing the transform type up front saves a swap later. Only the listed types and their
        // direct requirements are checked; a RectTransform needed deeper down still arrives
        // through AddComponent and SwapTransform.
        var wantsRect = components.Any(t => typeof(RectTransform).IsAssignableFrom(t) || NeedsRectTransform(t));
        Transform = (Transform)Component.Create(wantsRect ? typeof(RectTransform) : typeof(Transform), this);
        _components.Add(Transform);
        // Registered before any component is added, because AddComponent can run Awake at once and
        // that code may ask for the scene.
        loop.Scenes.AddNewRoot(this);
        foreach (var type in components)
        {
            AddComponent(type);
        }
    }

    public override string Name
    {
        get => _name;
        // Null is turned into an empty name here, whereas the constructor throws on it.
        set => _name = value ?? string.Empty;
    }

    public Transform Transform { get; private set; }

    /// <summary>Layer 0..31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, 31);
            _layer = value;
        }
    }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            // Nothing is cached: each read climbs from this object to the root, or to the first
            // ancestor whose flag is off.
            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (!t.SceneObject._activeSelf)
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>The scene that holds the object's root.</summary>
    public Scene? Scene => Transform.Root.SceneObject._rootScene;

    internal Scene? RootScene
    {
        get => _rootScene;
        set => _rootScene = value;
    }

    /// <summary>
    /// Set when destruction begins, while IsAlive stays true until the callbacks have run.
    /// </summary>
    internal bool Destroying { get; set; }

    /// <summary>
    /// This is the live list, not a copy; code that runs callbacks while walking it must take a
    /// snapshot first.
    /// </summary>
    internal List<Component> ComponentList => _components;

    public void SetActive(bool value)
    {
        // Setting the same value again, or changing a destroyed object, does nothing.
        if (_activeSelf == value || !IsAlive)
        {
            return;
        }

        // Lifecycle is told only when the effective state changes. With an inactive parent,
        // turning a child on changes its flag, but was and now are both false, so no callback
        // runs; the child is reached when the parent is activated.
        var was = ActiveInHierarchy;
        _activeSelf = value;
        var now = ActiveInHierarchy;
        if (was != now)
        {
            if (now)
            {
                Lifecycle.Activate(this);
            }
            else
            {
                Lifecycle.Deactivate(this);
            }
        }
    }

    public T AddComponent<T>()
        where T : Component => (T)AddComponent(typeof(T));

    /// <summary>
    /// Attaches a new component. On an active object its Awake and then its OnEnable run before this
    /// returns; on an inactive one they wait until the object becomes active.
    /// </summary>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!IsAlive)
        {
            throw new InvalidOperationException($"Cannot add {type.Name} to the destroyed object {_name}.");
        }

        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        }

        // Transforms never take the normal path. Asking for RectTransform on a plain transform
        // swaps it, asking for a type the present transform already satisfies returns that one,
        // and any other transform type throws.
        if (typeof(Transform).IsAssignableFrom(type))
        {
            if (type == typeof(RectTransform) && Transform is not RectTransform)
            {
                return SwapTransform();
            }

            if (type.IsInstanceOfType(Transform))
            {
                return Transform;
            }

            throw new ArgumentException($"An object has exactly one transform; {type.Name} cannot be added.", nameof(type));
        }

        // Requirements are added first, and recursively, so they are already attached when the
        // dependent component's Awake runs. One that is already present is reused.
        foreach (var req in type.GetCustomAttributes(typeof(RequireComponentAttribute), true).Cast<RequireComponentAttribute>())
        {
            if (GetComponent(req.Type) is null)
            {
                AddComponent(req.Type);
            }
        }

        var component = Component.Create(type, this);
        // Listed before Awaken, so lookups made from the component's own Awake can find it.
        _components.Add(component);
        if (ActiveInHierarchy)
        {
            Lifecycle.Awaken(component);
        }

        return component;
    }

    public T? GetComponent<T>()
        where T : class
    {
        // Returns the first match in list order. T may be an interface, and the IsAlive test makes
        // a destroyed object yield null, since its components stay in the list.
        foreach (var c in _components)
        {
            if (c is T t && c.IsAlive)
            {
                return t;
            }
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        foreach (var c in _components)
        {
            if (type.IsInstanceOfType(c) && c.IsAlive)
            {
                return c;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T? component)
        where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    /// <summary>
    /// Builds a new array on each call, empty when nothing matches.
    /// </summary>
    public T[] GetComponents<T>()
        where T : class => _components.Where(c => c.IsAlive).OfType<T>().ToArray();

    public Component[] GetComponents(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return _components.Where(c => c.IsAlive && type.IsInstanceOfType(c)).ToArray();
    }

    /// <summary>The first component of the type on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => EnumerateComponentsInChildren(typeof(T), includeInactive).FirstOrDefault() as T;

    public Component? GetComponentInChildren(Type type, bool includeInactive = false)
    {
        ArgumentNullException.ThrowIfNull(type);
        return EnumerateComponentsInChildren(type, includeInactive).FirstOrDefault();
    }

    /// <summary>
    /// The cast cannot fail, because the enumeration yields only instances of T.
    /// </summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class => EnumerateComponentsInChildren(typeof(T), includeInactive).Cast<T>().ToArray();

    public Component[] GetComponentsInChildren(Type type, bool includeInactive = false)
    {
        ArgumentNullException.ThrowIfNull(type);
        return EnumerateComponentsInChildren(type, includeInactive).ToArray();
    }

    /// <summary>The first component of the type on this object or its ancestors, nearest first.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false)
        where T : class => GetComponentInParent(typeof(T), includeInactive) as T;

    public Component? GetComponentInParent(Type type, bool includeInactive = false)
    {
        ArgumentNullException.ThrowIfNull(type);
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var so = t.SceneObject;
            if (!includeInactive && !so.ActiveInHierarchy)
            {
                // Goes on upwards instead of stopping, since an inactive object can have an active
                // parent: with the child off and its parent on, the search in effect begins at the
                // parent.
                continue;
            }

            var c = so.GetComponent(type);
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>
    /// Runs lazily, so the active and alive checks happen when the caller enumerates, not when it
    /// calls. Each object's components come before its children's.
    /// </summary>
    internal IEnumerable<Component> EnumerateComponentsInChildren(Type type, bool includeInactive)
    {
        if (!IsAlive || (!includeInactive && !ActiveInHierarchy))
        {
            yield break;
        }

        // The copy lets the caller add or destroy components between items; those destroyed
        // meanwhile are skipped by the IsAlive test.
        foreach (var c in _components.ToArray())
        {
            if (c.IsAlive && type.IsInstanceOfType(c))
            {
                yield return c;
            }
        }

        foreach (var child in Transform.ChildList.ToArray())
        {
            foreach (var c in child.SceneObject.EnumerateComponentsInChildren(type, includeInactive))
            {
                yield return c;
            }
        }
    }

    /// <summary>
    /// Finds an active object of a loaded scene by name, or by a path "root/child/grandchild" from a root.
    /// </summary>
    public static SceneObject? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var loop = EngineLoop.Current;
        if (loop is null || name.Length == 0)
        {
            return null;
        }

        // The leading slash is dropped from the path but still checked in name below. "/A/B"
        // becomes "A/B" with slash at 1, giving root "A" and remainder "B"; "/A" matches roots
        // only; "A" searches every active root's subtree.
        var path = name.TrimStart('/');
        var slash = path.IndexOf('/', StringComparison.Ordinal);
        foreach (var scene in loop.Scenes.AllLoadedScenes())
        {
            foreach (var root in scene.GetRootObjects())
            {
                if (!root.ActiveInHierarchy)
                {
                    continue;
                }

                if (slash >= 0)
                {
                    if (root.Name == path[..slash])
                    {
                        var found = root.Transform.Find(path[(slash + 1)..]);
                        // A missing or inactive target does not end the search, as a later root
                        // may bear the same name.
                        if (found is not null && found.SceneObject.ActiveInHierarchy)
                        {
                            return found.SceneObject;
                        }
                    }
                }
                else if (name[0] == '/')
                {
                    if (root.Name == path)
                    {
                        return root;
                    }
                }
                else
                {
                    var hit = FindActiveByName(root, path);
                    if (hit is not null)
                    {
                        return hit;
                    }
                }
            }
        }

        return null;
    }

    private static SceneObject? FindActiveByName(SceneObject obj, string name)
    {
        // Testing the object's own flag is enough: the caller has checked that the root is active,
        // and the recursion passes only through active objects.
        if (!obj._activeSelf)
        {
            return null;
        }

        if (obj.Name == name)
        {
            return obj;
        }

        // The object itself was compared first, so a parent wins over its descendants and an
        // earlier sibling's subtree over a later one.
        foreach (var child in obj.Transform.ChildList)
        {
            var hit = FindActiveByName(child.SceneObject, name);
            if (hit is not null)
            {
                return hit;
            }
        }

        return null;
    }

    /// <summary>
    /// Also counts requirements inherited from base classes, but does not follow those of the
    /// required types themselves.
    /// </summary>
    private static bool NeedsRectTransform(Type type) =>
        type.GetCustomAttributes(typeof(RequireComponentAttribute), true)
            .Cast<RequireComponentAttribute>()
            .Any(a => typeof(RectTransform).IsAssignableFrom(a.Type));

    private RectTransform SwapTransform()
    {
        var old = Transform;
        var rect = (RectTransform)Component.Create(typeof(RectTransform), this);
        // The old transform is handed over while it is still the object's current one; the list
        // slot and the property change afterwards.
        rect.TakeOver(old);
        var index = _components.IndexOf(old);
        _components[index] = rect;
        Transform = rect;
        // References to the old transform now test as destroyed, so callers must read Transform
        // again after adding a RectTransform.
        old.MarkDestroyed();
        if (ActiveInHierarchy)
        {
            // The swap does not go through Lifecycle.Awaken, so the flag is set by hand. On an
            // inactive object it is left for Activate to deal with.
            rect.Awakened = true;
        }

        return rect;
    }
}
