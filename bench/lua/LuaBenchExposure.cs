using Platform.Scripting;

namespace Bench.Lua;

/// <summary>The benchmark's own list of what its scripts reach, so that its host gets generated bindings as the shell's types do.</summary>
[ScriptBindingList]
public static partial class LuaBenchExposure
{
    public static readonly IReadOnlyList<Type> Types = [typeof(LuaBenchHost)];

    /// <summary>Registers the listed types; with <paramref name="generated"/>, their generated bindings too.</summary>
    public static void Register(ScriptVm vm, bool generated)
    {
        vm.RegisterTypes(Types);
        if (generated)
            RegisterBindings(vm);
    }
}
