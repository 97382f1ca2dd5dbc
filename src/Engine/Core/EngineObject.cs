using System.Diagnostics.CodeAnalysis;
using Engine.Core;

namespace Engine;

/// <summary>
/// Base of everything that lives in the engine's world and can be destroyed. A destroyed object stays
/// reachable from old references but reports <see cref="IsAlive"/> false.
/// </summary>
public abstract class EngineObject
{
    [ProcessWide("instance ids stay unique for the whole process")]
    private static int s_nextId;

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref s_nextId);
    }

    /// <summary>Unique within the process.</summary>
    public int InstanceId { get; }

    public abstract string Name { get; set; }

    /// <summary>False once the object has been destroyed.</summary>
    public bool IsAlive { get; private set; } = true;

    internal void MarkDestroyed() => IsAlive = false;

    /// <summary>True when the reference is set and the object has not been destroyed.</summary>
    public static bool Exists([NotNullWhen(true)] EngineObject? obj) => obj is not null && obj.IsAlive;

    /// <summary>True when the reference is empty or the object behind it has been destroyed.</summary>
    public static bool IsNullOrDestroyed([NotNullWhen(false)] EngineObject? obj) => !Exists(obj);

    /// <summary>Destroys the object at the end of the frame (or once <paramref name="delaySeconds"/> of scaled time have passed).</summary>
    public static void Destroy(EngineObject? obj, float delaySeconds = 0f)
    {
        if (Exists(obj))
        {
            EngineLoop.RequireCurrent().ScheduleDestroy(obj, delaySeconds);
        }
    }

    /// <summary>Destroys the object now: OnDisable and OnDestroy run before this returns.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        switch (obj)
        {
            case SceneObject so:
                Lifecycle.DestroyObject(so);
                break;
            case Component c:
                Lifecycle.DestroyComponent(c);
                break;
            case Assets.Asset asset:
                asset.Release();
                break;
        }
    }

    /// <summary>Keeps the object's root across single scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var so = obj switch
        {
            SceneObject o => o,
            Component c => c.SceneObject,
            _ => null,
        };
        if (so is not null && so.IsAlive)
        {
            EngineLoop.RequireCurrent().Scenes.KeepAcrossLoads(so);
        }
    }

    /// <summary>The first component of type <typeparamref name="T"/> on an active object of any loaded scene.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false)
        where T : class
    {
        foreach (var c in EnumerateComponents(typeof(T), includeInactive))
        {
            return (T)(object)c;
        }

        return null;
    }

    /// <summary>All components of type <typeparamref name="T"/> on objects of the loaded scenes.</summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive = false)
        where T : class
        => EnumerateComponents(typeof(T), includeInactive).Select(c => (T)(object)c).ToArray();

    public static Component[] FindObjectsOfType(Type type, bool includeInactive = false)
    {
        ArgumentNullException.ThrowIfNull(type);
        return EnumerateComponents(type, includeInactive).ToArray();
    }

    private static IEnumerable<Component> EnumerateComponents(Type type, bool includeInactive)
    {
        var loop = EngineLoop.Current;
        if (loop is null)
        {
            yield break;
        }

        foreach (var scene in loop.Scenes.AllLoadedScenes())
        {
            foreach (var root in scene.GetRootObjects())
            {
                foreach (var c in root.EnumerateComponentsInChildren(type, includeInactive))
                {
                    yield return c;
                }
            }
        }
    }

    public override string ToString() => IsAlive ? $"{Name} ({GetType().Name})" : $"destroyed {GetType().Name}";
}
