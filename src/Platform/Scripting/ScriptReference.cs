namespace Platform.Scripting;

/// <summary>
/// A script value held from C# (a registry reference). Dispose it when done; one that is only dropped is
/// released on the VM's thread at its next call.
/// </summary>
public abstract class ScriptReference : IDisposable
{
    private int _reference;

    private protected ScriptReference(ScriptVm vm, int reference)
    {
        Vm = vm;
        _reference = reference;
    }

    ~ScriptReference()
    {
        if (_reference > 0)
            Vm.EnqueueRelease(_reference);
    }

    /// <summary>The VM the value lives in.</summary>
    public ScriptVm Vm { get; }

    /// <summary>True once disposed, or once its VM is.</summary>
    public bool IsDisposed => _reference <= 0 || Vm.IsDisposed;

    internal int Reference
    {
        get
        {
            ObjectDisposedException.ThrowIf(_reference <= 0, this);
            return _reference;
        }
    }

    /// <summary>True when the value is live and belongs to that machine, so that pushing it cannot fail.</summary>
    internal bool IsReferenceOf(ScriptVm vm) => _reference > 0 && ReferenceEquals(vm, Vm) && !vm.IsDisposed;

    internal void PushTo(ScriptVm vm)
    {
        if (!ReferenceEquals(vm, Vm))
            throw new InvalidOperationException("A script value cannot be passed to another script VM.");
        vm.PushReference(Reference);
    }

    public void Dispose()
    {
        int reference = _reference;
        if (reference <= 0)
            return;
        _reference = 0;
        Vm.Release(reference);
        GC.SuppressFinalize(this);
    }
}
