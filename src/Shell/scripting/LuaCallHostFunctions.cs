using System.Reflection;
using Engine;
using Engine.PostProcessing;
using Platform.Scripting;

namespace Tarn.Lua;

/// <summary>
/// The operations the scripts call directly, beside the classes the binding exposes. This file holds the
/// type lookup and the component operations; transforms, layers, interface rectangles, cameras, rays and
/// the message and data-file operations are in the other parts of this class. Every member runs on the
/// main thread inside a script call. An operation that takes "an object" takes a scene object or any of its
/// components (then its object is meant); an empty argument is an error to the calling script. Results the
/// signatures mark out reach the script as extra results, in order.
/// </summary>
public static partial class LuaCallHostFunctions
{
    private const string EngineNamespace = "Engine";
    private const string InterfaceNamespace = "Engine.UI";
    private const string PostProcessingNamespace = "Engine.PostProcessing";

    private static readonly Assembly ShellAssembly = typeof(LuaCallHostFunctions).Assembly;
    private static readonly Assembly EngineAssembly = typeof(SceneObject).Assembly;
    private static readonly Assembly InterfaceAssembly = typeof(Engine.UI.Graphic).Assembly;
    private static readonly Assembly PostProcessingAssembly = typeof(PostProcessProfile).Assembly;

    /// <summary>
    /// The type a script names: the shell's class of that full name; else the name as the run time finds it;
    /// else the engine's core class (the name prefixed with "Engine." unless it has the prefix); else the
    /// engine's interface class (prefix "Engine.UI."); else the engine's post-processing class (prefix
    /// "Engine.PostProcessing.").
    /// </summary>
    public static Type? GetType(string typename)
    {
        if (string.IsNullOrEmpty(typename))
        {
            return null;
        }

        return ShellAssembly.GetType(typename, false)
            ?? RuntimeType(typename)
            ?? InNamespace(EngineAssembly, EngineNamespace, typename)
            ?? InNamespace(InterfaceAssembly, InterfaceNamespace, typename)
            ?? InNamespace(PostProcessingAssembly, PostProcessingNamespace, typename);
    }

    /// <summary>Attaches a component of the named type; nothing when the name does not resolve.</summary>
    public static Component? AddComponent(EngineObject obj, string typename) =>
        GetType(typename) is { } type ? ObjectOf(obj).AddComponent(type) : null;

    /// <summary>All live components of the named type on the object (none when the name does not resolve).</summary>
    public static Component[]? GetComponents(EngineObject obj, string typename) =>
        GetType(typename) is { } type ? ObjectOf(obj).GetComponents(type) : null;

    /// <summary>The first component of the named type on the object or its active descendants, depth first.</summary>
    public static Component? GetComponentInChildren(EngineObject obj, string typename) =>
        GetType(typename) is { } type ? ObjectOf(obj).GetComponentInChildren(type) : null;

    /// <summary>The first component of the named type on the object or its ancestors, nearest first, inactive ones included.</summary>
    public static Component? GetComponentInParent(EngineObject obj, string typename) =>
        GetType(typename) is { } type ? ObjectOf(obj).GetComponentInParent(type, includeInactive: true) : null;

    /// <summary>Every component of the named type on the object and all its descendants, inactive ones included.</summary>
    public static Component[]? GetComponentsInChildren(EngineObject obj, string typename) =>
        GetType(typename) is { } type ? ObjectOf(obj).GetComponentsInChildren(type, includeInactive: true) : null;

    /// <summary>The script object of the first script-backed component whose script class is exactly <paramref name="typename"/>.</summary>
    public static ScriptObject? GetLuaComponent(EngineObject obj, string typename)
    {
        foreach (var component in ObjectOf(obj).GetComponents<LuaBehaviour>())
        {
            if (string.Equals(component.luaClassName, typename, StringComparison.Ordinal))
            {
                return component.luaObj;
            }
        }

        return null;
    }

    /// <summary>Attaches a <see cref="LuaBehaviour"/> for the script class and returns its new script object.</summary>
    public static ScriptObject? AddLuaComponent(EngineObject obj, string typename) => AddScripted<LuaBehaviour>(obj, typename);

    public static ScriptObject? AddDragableLuaComponent(EngineObject obj, string typename) => AddScripted<LuaDragableBehaviour>(obj, typename);

    public static ScriptObject? AddTriggerLuaComponent(EngineObject obj, string typename) => AddScripted<LuaTriggerBehaviour>(obj, typename);

    /// <summary>Activates or deactivates the object.</summary>
    public static void SetActive(EngineObject obj, bool active) => ObjectOf(obj).SetActive(active);

    /// <summary>Changes the object's own active flag only when it differs from <paramref name="show"/>.</summary>
    public static void ShowComponent(EngineObject obj, bool show)
    {
        var so = ObjectOf(obj);
        if (so.ActiveSelf != show)
        {
            so.SetActive(show);
        }
    }

    /// <summary>True when the reference is empty or the engine object behind it has been destroyed.</summary>
    public static bool HostObjIsNull(object? obj) => obj is null || obj is EngineObject { IsAlive: false };

    /// <summary>The scene object an operation means: the object itself, or a component's object.</summary>
    internal static SceneObject ObjectOf(EngineObject obj) => obj switch
    {
        SceneObject so => so,
        Component c => c.SceneObject,
        null => throw new ArgumentNullException(nameof(obj), "the object is empty"),
        _ => throw new ArgumentException($"{obj} is neither a scene object nor a component", nameof(obj)),
    };

    private static ScriptObject? AddScripted<T>(EngineObject obj, string typename)
        where T : LuaBehaviour
    {
        var component = ObjectOf(obj).AddComponent<T>();
        component.luaClassName = typename;
        return component.InitLua();
    }

    private static Type? RuntimeType(string typename)
    {
        try
        {
            return Type.GetType(typename, throwOnError: false);
        }
        catch (Exception e) when (e is ArgumentException or IOException or BadImageFormatException or TypeLoadException)
        {
            // A malformed or assembly-qualified name that cannot be loaded finds nothing.
            return null;
        }
    }

    private static Type? InNamespace(Assembly assembly, string ns, string typename) =>
        assembly.GetType(typename.StartsWith(ns + ".", StringComparison.Ordinal) ? typename : ns + "." + typename, false);
}
