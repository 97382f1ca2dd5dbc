using System.Reflection;
using Engine;
using Engine.Rendering;
using Platform.Scripting;

namespace Shell.Scripting;

/// <summary>
/// Which C# types the scripts reach, by their full names: the shell's classes of the global namespace and
/// of the namespaces Base and Tarn.Lua, and the engine's types (Engine.*) except those that own the window,
/// the frame loop or a raw settings file, with the vector types the engine's members take
/// (System.Numerics.Vector2 and the like); and the global <c>typeof</c>.
/// </summary>
public static class ScriptTypeExposure
{
    /// <summary>The engine's positions, sizes and rotations are these; scripts build them by the same names.</summary>
    public static readonly IReadOnlyList<Type> EngineVectorTypes =
        [typeof(System.Numerics.Vector2), typeof(System.Numerics.Vector3), typeof(System.Numerics.Vector4), typeof(System.Numerics.Quaternion)];

    [ProcessWide("a fixed table, never written")]
    private static readonly HashSet<Type> EngineExcluded = [typeof(EngineLoop), typeof(DisplayProbe), typeof(Engine.SettingsStore)];

    public static void Register(ScriptVm vm)
    {
        ArgumentNullException.ThrowIfNull(vm);
        vm.RegisterAssembly(typeof(ScriptTypeExposure).Assembly, IsShellType);
        vm.RegisterAssembly(typeof(EngineLoop).Assembly, IsEngineType);
        vm.RegisterTypes(EngineVectorTypes);
        vm.RegisterFunction(TypeOfName, (Func<object?, Type?>)TypeOf);
    }

    /// <summary>The global that gives the type of a reachable class, for members that take one: <c>go:AddComponent(typeof(Engine.UI.Text))</c>.</summary>
    public const string TypeOfName = "typeof";

    /// <summary>The type behind a class as the scripts reach it; null for anything else.</summary>
    public static Type? TypeOf(object? type) => type is NLua.ProxyType proxy ? proxy.UnderlyingSystemType : null;

    /// <summary>Whether a shell type is reachable: the names the scripts know, not the shell's own helpers.</summary>
    public static bool IsShellType(Type type) =>
        type.Namespace is null or "Base" or "Tarn.Lua"
        || type.Namespace.StartsWith("Base.", StringComparison.Ordinal)
        || type.Namespace.StartsWith("Tarn.Lua.", StringComparison.Ordinal);

    public static bool IsEngineType(Type type) =>
        type.Namespace is not null
        && (type.Namespace == "Engine" || type.Namespace.StartsWith("Engine.", StringComparison.Ordinal))
        && !EngineExcluded.Contains(type)
        && !typeof(IRenderer).IsAssignableFrom(type)
        && type.GetCustomAttribute<ObsoleteAttribute>() is null;
}
