using Platform.Scripting;

namespace Platform.Tests.Scripting;

/// <summary>The binding tests' list: the sample API and the counter, whose only open member by name is Add; not GlobalSample.</summary>
[ScriptBindingList]
public static partial class SampleBindingList
{
    public static readonly IReadOnlyList<Type> Types = [typeof(SampleApi), typeof(SampleCounter), typeof(SampleColor), typeof(SampleBox)];

    public static readonly IReadOnlyDictionary<Type, IReadOnlySet<string>> OpenMembers = new Dictionary<Type, IReadOnlySet<string>>
    {
        [typeof(SampleCounter)] = new HashSet<string> { "Add", "TryDivide", "Fail", "Count", "Label", "Color", "History", "Next", "Made", "Kind", "Broken", "Bytes", "Pair", "Strict" },
    };

    /// <summary>A machine with the sample types; with <paramref name="generated"/>, their generated bindings too.</summary>
    public static ScriptVm NewVm(bool generated)
    {
        var vm = new ScriptVm();
        vm.RegisterTypes([.. Types, typeof(GlobalSample)]);
        if (generated)
            RegisterBindings(vm);
        return vm;
    }
}
