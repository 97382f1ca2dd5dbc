using Platform.Scripting;

namespace Shell.Scripting;

/// <summary>The script host's machine before its packages: the exposure list and the "pbc" module registered.</summary>
internal sealed record PreparedMachine(ScriptVm Vm, PbcModule Pbc)
{
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA2000", Justification = "The machine goes to the caller, or is disposed when its set-up fails.")]
    public static PreparedMachine Build()
    {
        var vm = new ScriptVm();
        try
        {
            ScriptTypeExposure.Register(vm);
            return new PreparedMachine(vm, PbcModule.Install(vm));
        }
        catch
        {
            vm.Dispose();
            throw;
        }
    }
}
